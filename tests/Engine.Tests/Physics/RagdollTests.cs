/*
 * Drops a tilted ragdoll on wavy terrain and checks that it comes to rest, holds together, stays
 * above ground and ends in an identical pose when repeated. Drop runs one whole simulation in its
 * own scene and returns the measurements, so two calls share no objects.
 */
namespace TorusRider.Engine.Tests.Physics;

public class RagdollTests
{
    static (Vector3[] Poses, float MaxSpeed, float Gap, float LowestClearance) Drop(float step)
    {
        using var t = new PhysicsTestScene(step);
        TerrainCollider terrain = t.Terrain(amplitude: 2f);
        var ragdoll = new TestRagdoll(new Vector3(3f, 5f, 5f));
        ragdoll.Root.Transform.Rotation = Quaternion.Euler(30f, 40f, 70f);
        // Must come after the root is turned and before the first step, as WorstJointGap measures
        // against this pose.
        ragdoll.RecordRest();
        t.Seconds(10f);
        float maxSpeed = 0f, lowest = float.PositiveInfinity;
        var poses = new List<Vector3>();
        foreach (Rigidbody b in ragdoll.Bodies)
        {
            maxSpeed = MathF.Max(maxSpeed, b.Velocity.Magnitude);
            Vector3 p = b.Transform.Position;
            poses.Add(p);
            // Measured from the part's centre, so a thin capsule lying on the ground reads about
            // its radius of 0.06.
            lowest = MathF.Min(lowest, p.Y - terrain.SampleHeight(p));
        }
        return (poses.ToArray(), maxSpeed, ragdoll.WorstJointGap(), lowest);
    }

    [Theory]
    [InlineData(0.015f)]
    [InlineData(0.035f)]
    public void TenBodyRagdollSettlesOnTerrainAndRepeatsExactly(float step)
    {
        var first = Drop(step);
        Assert.Equal(10, first.Poses.Length);
        Assert.All(first.Poses, p => Assert.True(PhysicsMath.IsFinite(p)));
        Assert.True(first.MaxSpeed < 0.05f, $"still moving at {first.MaxSpeed} m/s after 10 s");
        Assert.True(first.Gap < 0.02f, $"a joint gaps {first.Gap} m");
        Assert.True(first.LowestClearance > -0.1f, $"a part sank {first.LowestClearance} m into the ground");
        var second = Drop(step);
        // Bodies are listed in construction order, so equal indices mean the same part.
        Assert.Equal(first.Poses, second.Poses); // bit for bit
    }
}
