/*
 * Checks what raycasts report: which collider comes first under masks, distance limits and trigger
 * settings, and how rays meet a height field. The tests place boxes, triggers or terrain at known
 * heights in a PhysicsTestScene and cast straight away, without stepping, so nothing moves.
 * Expected distances therefore follow directly from the geometry, and terrain hits are compared
 * with the terrain's own SampleHeight and SampleNormal.
 */
namespace TorusRider.Engine.Tests.Physics;

public class QueryTests
{
    public enum Target { None, Box, Trigger, Terrain }

    [Theory]
    // layer of the box, mask, max distance, trigger interaction → what the downward ray hits first
    [InlineData(8, TorusRider.Engine.Physics.Physics.DefaultRaycastLayers, 100f, QueryTriggerInteraction.UseGlobal, Target.Trigger)]
    [InlineData(8, TorusRider.Engine.Physics.Physics.DefaultRaycastLayers, 100f, QueryTriggerInteraction.Ignore, Target.Box)]
    [InlineData(8, ~(1 << 8), 100f, QueryTriggerInteraction.Ignore, Target.Terrain)]
    [InlineData(LayerMask.IgnoreRaycast, TorusRider.Engine.Physics.Physics.DefaultRaycastLayers, 100f, QueryTriggerInteraction.Ignore, Target.Terrain)]
    [InlineData(LayerMask.IgnoreRaycast, TorusRider.Engine.Physics.Physics.AllLayers, 100f, QueryTriggerInteraction.Ignore, Target.Box)]
    [InlineData(8, 1 << 8, 100f, QueryTriggerInteraction.Ignore, Target.Box)]
    [InlineData(8, 1 << 9, 100f, QueryTriggerInteraction.Ignore, Target.None)]
    [InlineData(8, TorusRider.Engine.Physics.Physics.DefaultRaycastLayers, 5f, QueryTriggerInteraction.Ignore, Target.None)]
    public void RaysRespectMasksDistanceAndTriggers(int boxLayer, int mask, float maxDistance, QueryTriggerInteraction triggers, Target expected)
    {
        using var t = new PhysicsTestScene();
        t.Terrain(amplitude: 2f);
        var box = t.Box("Box", new Vector3(3f, 4f, 3f), Vector3.One, 0f);
        box.Layer = boxLayer;
        var trigger = t.Box("Water", new Vector3(3f, 6f, 3f), Vector3.One, 0f);
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        trigger.Layer = 4;
        bool hit = TorusRider.Engine.Physics.Physics.Raycast(new Vector3(3f, 10f, 3f), Vector3.Down, out RaycastHit h, maxDistance, mask, triggers);
        // The miss is tested first because the collider is only meaningful after a hit. The
        // trigger flag then separates the two boxes, which share a collider type.
        Target got = !hit ? Target.None : h.Collider is TerrainCollider ? Target.Terrain : h.Collider!.IsTrigger ? Target.Trigger : Target.Box;
        Assert.Equal(expected, got);
        if (got == Target.Box)
        {
            Assert.Equal(new Vector3(3f, 4.5f, 3f), h.Point);
            Assert.Equal(Vector3.Up, h.Normal);
            Assert.Equal(5.5f, h.Distance, 4);
        }
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        using var t = new PhysicsTestScene();
        t.Terrain(amplitude: 2f);
        t.Box("High", new Vector3(3f, 8f, 3f), Vector3.One);
        t.Box("Low", new Vector3(3f, 5f, 3f), Vector3.One).GetComponent<BoxCollider>()!.IsTrigger = true;
        RaycastHit[] hits = TorusRider.Engine.Physics.Physics.RaycastAll(new Vector3(3f, 20f, 3f), Vector3.Down, 100f);
        // Tops at y = 8.5 and 5.5 lie 11.5 and 14.5 below the origin, and the terrain at least 18,
        // so the order is unambiguous.
        Assert.Equal(["High", "Low", "Terrain"], hits.Select(h => h.Collider!.Name));
        Assert.True(hits[0].Distance < hits[1].Distance && hits[1].Distance < hits[2].Distance);
        // This overload fills the caller's list and returns the number of hits; ignoring triggers
        // drops "Low" and leaves two.
        Assert.Equal(2, TorusRider.Engine.Physics.Physics.RaycastAll(new Vector3(3f, 20f, 3f), Vector3.Down, new List<RaycastHit>(), 100f, TorusRider.Engine.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void TerrainRaysLandOnTheHeightField()
    {
        using var t = new PhysicsTestScene();
        TerrainCollider terrain = t.Terrain(resolution: 257, size: 512f, amplitude: 6f);
        // A fixed seed repeats the same 200 points on each run. They stay within 250 of the
        // centre, inside the terrain's half size of 256, and start at 40, far above its peaks of
        // 6.
        var rng = new System.Random(7);
        for (int i = 0; i < 200; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 500f - 250f, 40f, (float)rng.NextDouble() * 500f - 250f);
            Assert.True(TorusRider.Engine.Physics.Physics.Raycast(p, Vector3.Down, out RaycastHit h), $"missed at {p}");
            Assert.Same(terrain, h.Collider);
            Assert.Equal(terrain.SampleHeight(p), h.Point.Y, 3);
            Assert.True((h.Normal - terrain.SampleNormal(h.Point)).Magnitude < 1e-3f);
        }
        // A long slanted ray finds the first hill it meets, not the ground below it.
        var origin = new Vector3(-250f, 3f, 10f);
        // Falls only 1 m for every 100 m along X, so the ray skims the waves and could slip
        // through a crest if cells were skipped.
        var dir = new Vector3(1f, -0.01f, 0.2f).Normalized;
        Assert.True(TorusRider.Engine.Physics.Physics.Raycast(origin, dir, out RaycastHit first, 2000f));
        Assert.Equal(terrain.SampleHeight(first.Point), first.Point.Y, 3);
        // Walks the ray in half-metre samples and stops 0.05 short of the hit, where ray and
        // ground meet and the strict comparison could fail by rounding.
        for (float s = 0f; s < first.Distance - 0.05f; s += 0.5f)
        {
            Vector3 q = origin + dir * s;
            Assert.True(q.Y > terrain.SampleHeight(q), $"the ray went under the ground at {q} before its hit at {first.Distance}");
        }
        // From below, looking up: no hit (the surface faces up).
        Assert.False(TorusRider.Engine.Physics.Physics.Raycast(new Vector3(0f, -50f, 0f), Vector3.Up, 100f));
    }

    [Fact]
    public void WrappingTerrainRepeats()
    {
        using var t = new PhysicsTestScene();
        TerrainCollider terrain = t.Terrain(resolution: 65, size: 256f, amplitude: 3f, wrap: true);
        var p = new Vector3(10f, 30f, -20f);
        // The offset is three whole terrain widths along X and one back along Z, so the ground
        // there must match the ground under p.
        Assert.True(TorusRider.Engine.Physics.Physics.Raycast(p + new Vector3(256f * 3, 0f, -256f), Vector3.Down, out RaycastHit far));
        Assert.Equal(terrain.SampleHeight(p), far.Point.Y, 3);
    }

    [Fact]
    public void RaysStartingInsideAColliderDoNotHitIt()
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        t.Box("Crate", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        Assert.True(TorusRider.Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.Down, out RaycastHit h, 10f));
        // The crate's lower face lies at y = 0, level with the floor's top, so both are 1 away.
        // Only the name shows that the ray did not hit the crate from within.
        Assert.Equal("Floor", h.Collider!.Name);
        Assert.Equal(1f, h.Distance, 4);
    }

    [Fact]
    public void BadQueriesAreLoggedAndAnswerNothing()
    {
        using var t = new PhysicsTestScene();
        t.Floor();
        // Capturing begins after the floor is built, so the count below covers the two queries:
        // one warning each, for a zero direction and for a NaN origin.
        using var log = Log.Capture();
        Assert.False(TorusRider.Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.Zero));
        Assert.False(TorusRider.Engine.Physics.Physics.Raycast(new Vector3(float.NaN, 5f, 0f), Vector3.Down));
        Assert.Equal(2, log.Warnings.Count());
    }
}
