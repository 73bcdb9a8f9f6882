/*
 * Drops a ball and a tilted box on terrain and prints their positions, ground heights, the box's
 * sleep state and the active tile count once per simulated second. The closing raycast, which must
 * hit, is the only assertion.
 */
using TorusRider.Engine;
namespace TorusRider.Engine.Tests.Physics;
public class Scratch
{
    [Fact]
    public void Drop()
    {
        using var t = new PhysicsTestScene();
        var ter = t.Terrain(amplitude: 3f);
        var ball = t.Ball("ball", new Vector3(10, 10, 10), 0.5f, 1f);
        var box = t.Box("B", new Vector3(-20, 5, 3), Vector3.One, 1f, Quaternion.Euler(20, 30, 10));
        for (int i = 0; i < 6; i++) {
          // Advances before printing, so the first line shows the state at t=1.
          t.Seconds(1f);
          var rb = box.GetComponent<Rigidbody>()!;
          Console.WriteLine($"t={i+1} ball {ball.Transform.Position} h {ter.SampleHeight(ball.Transform.Position):F3} box {box.Transform.Position} h {ter.SampleHeight(box.Transform.Position):F3} sleep {rb.IsSleeping()} tiles {PhysicsSystem.Of(t.Scene).ActiveTileCount}");
        }
        Assert.True(TorusRider.Engine.Physics.Raycast(new Vector3(10, 50, 10), Vector3.Down, out var hit));
        Console.WriteLine($"ray {hit.Point} {hit.Collider} {hit.Distance}");
    }
}
