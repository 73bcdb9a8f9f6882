using TorusRider.Content.Scenes;
using TorusRider.Content.World;

namespace TorusRider.Content.Tests;

public sealed class TreeTrunkTests
{
    /// <summary>The camera's cast meets a tree's crown or its trunk, and nothing beside or above it.</summary>
    [Theory]
    [InlineData(3f, 0f, 20f, 8f)]
    [InlineData(1.3f, 1.5f, 20f, 10f - 1.323f)]
    [InlineData(0.5f, 0f, 20f, 9.75f)]
    [InlineData(3f, 5f, 20f, -1f)]
    [InlineData(3f, 0f, 5f, -1f)]
    [InlineData(8f, 0f, 20f, -1f)]
    public void The_camera_cast_meets_a_crown_or_a_trunk(float height, float side, float max, float expected)
    {
        using var scene = new Scene();
        scene.BeginLoad();
        var trees = new GameObject("Trees").AddComponent<TreeTrunkColliders>();
        trees.Transform.Position = new Vector3(100f, 10f, 50f);
        trees.AddTrunk(Vector3.Zero, 0.25f, 3.4f, 2f, 1.2f, 6f);
        scene.EndLoad();
        Vector3 origin = trees.Transform.Position + new Vector3(-10f, height, side);
        bool hit = trees.CastTrees(origin, Vector3.Right, max, out float distance);
        Assert.Equal(expected >= 0f, hit);
        if (hit) Assert.Equal(expected, distance, 2);
    }

    /// <summary>From under the crown, beside the trunk, a cast upwards meets the crown's underside; one from inside it meets nothing.</summary>
    [Fact]
    public void A_cast_up_from_under_the_crown_meets_its_underside()
    {
        using var scene = new Scene();
        scene.BeginLoad();
        var trees = new GameObject("Trees").AddComponent<TreeTrunkColliders>();
        trees.AddTrunk(Vector3.Zero, 0.25f, 3.4f, 2f, 1.2f, 6f);
        scene.EndLoad();
        Assert.True(trees.CastTrees(new Vector3(1.5f, 0.5f, 0f), Vector3.Up, 10f, out float up));
        Assert.Equal(0.7f, up, 3);
        // From inside the leaves, nothing: the camera would only be pinned where it is.
        Assert.False(trees.CastTrees(new Vector3(1.5f, 3f, 0f), Vector3.Right, 10f, out _));
    }

    /// <summary>
    /// A bike sent straight at a pine at speed stops at its trunk instead of riding through it; the trees stay drawn
    /// instanced, and only a few pooled trunks near the bike are solid at any time.
    /// </summary>
    [Fact]
    public void A_bike_ridden_at_a_tree_hits_its_trunk()
    {
        // No traffic: a car passing the run-up would knock the bike off its line.
        var (host, scene) = MapRide.Game("trees-", "--no-traffic");
        using var _h = host;
        Gameplay play = scene.Gameplay;
        MapRide.Enter(host, scene);
        host.Step(200);

        TreeTrunkColliders trunks = play.World.Maps[0].Root.GetComponentsInChildren<TreeTrunkColliders>(true).Single();
        Assert.True(trunks.TrunkCount > 1000, $"{trunks.TrunkCount} trunks");
        Assert.NotEmpty(play.World.Maps[0].Root.GetComponentsInChildren<MeshInstances>(true));

        // A lone tree on level ground, with 40 m of open run-up west of it.
        int lone = -1;
        for (int i = 0; i < trunks.TrunkCount && lone < 0; i++)
        {
            Vector3 f = trunks.GetTrunk(i).Foot;
            if (MathF.Abs(f.X) > 1800f || MathF.Abs(f.Z) > 1800f) continue;
            bool clear = true;
            for (int k = 0; k < trunks.TrunkCount && clear; k++)
            {
                if (k == i) continue;
                Vector3 g = trunks.GetTrunk(k).Foot;
                if (g.X > f.X - 45f && g.X < f.X + 3f && MathF.Abs(g.Z - f.Z) < 4f) clear = false;
            }
            if (!clear) continue;
            if (!Physics.Raycast(new Vector3(f.X - 30f, f.Y + 50f, f.Z), Vector3.Down, out RaycastHit start) || MathF.Abs(start.Point.Y - f.Y) > 1.5f) continue;
            lone = i;
        }
        Assert.True(lone >= 0, "no lone tree found");
        (Vector3 foot, float radius, _) = trunks.GetTrunk(lone);

        VehicleData vehicle = play.Vehicles.GetActiveVehicle();
        Rigidbody body = vehicle.SelfRigidbody!;
        Assert.True(Physics.Raycast(new Vector3(foot.X - 30f, foot.Y + 50f, foot.Z), Vector3.Down, out RaycastHit ground));
        body.Position = ground.Point + new Vector3(0f, 0.6f, 0f);
        body.Rotation = Quaternion.Euler(0f, 90f, 0f);
        body.Velocity = new Vector3(40f, 0f, 0f);
        body.AngularVelocity = Vector3.Zero;
        float furthest = float.NegativeInfinity;
        int mostSolid = 0;
        for (int i = 0; i < 120; i++)
        {
            // Steered at the trunk, as a rider aiming for it would.
            Transform t = vehicle.BikeScript!.Transform;
            Vector3 fwd = t.Forward, to = foot - t.Position;
            fwd.Y = to.Y = 0f;
            float alpha = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
            vehicle.BikeScript.ScriptedInputs = new BikeInputs { Acceleration = 1f, HorizontalTurn = Mathf.Clamp(alpha * 3f, -1f, 1f) };
            host.Step();
            furthest = MathF.Max(furthest, vehicle.BikeScript.Transform.Position.X);
            mostSolid = Math.Max(mostSolid, trunks.SolidCount);
        }
        Assert.True(furthest < foot.X + radius + 1f, $"the bike rode on to x = {furthest}, past the tree at {foot.X}");
        Assert.True(vehicle.BikeScript!.Crashed, "the rider was not thrown off by the tree");
        Assert.InRange(mostSolid, 1, TreeTrunkColliders.PoolSize);
    }
}
