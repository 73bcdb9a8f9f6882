/*
 * Puts one car in turn on the start of each map 0 lane that begins at a given kind of join, and
 * checks that TrafficLaneManager.AlignToRoad finds the road under it. Starts picks the lanes by
 * looking at which lanes lead into them, and the theory runs once for each kind. The constructor
 * activates map 0 and runs a frame first, as the ray needs that map's road in the scene.
 */
namespace TorusRider.Content.Tests.World;

/// <summary>Cars put on a lane's very start, where road pieces join: the ground ray finds the road there.</summary>
public sealed class LaneJoinTests : IClassFixture<WorldFixture>
{
    readonly WorldFixture f;
    public LaneJoinTests(WorldFixture fixture)
    {
        f = fixture;
        f.World.Activate(0);
        f.Scene.RunFrame(1f / 60f);
    }

    /// <summary>The ordinary lanes of map 0 whose start is the given kind of join.</summary>
    static List<Lane> Starts(MapTrafficData d, string join)
    {
        // Joints point only forwards, from a lane to the lanes after it. This turns them round, so
        // that each lane can be asked which lanes lead into it.
        var before = new Dictionary<Lane, List<Lane>>();
        foreach (Road road in d.RoadData)
            foreach (Lane lane in road.Lanes)
                foreach (JointLaneData j in lane.JointLanes)
                {
                    Lane next = d.RoadData[j.RoadID].Lanes[j.LaneID];
                    if (!before.TryGetValue(next, out List<Lane>? list)) before[next] = list = new List<Lane>();
                    list.Add(lane);
                }
        var result = new List<Lane>();
        foreach (Road road in d.RoadData)
        {
            if (road.IntersectionID >= 0) continue;
            foreach (Lane lane in road.Lanes)
            {
                // A lane that nothing leads into gets an empty list, so the first three kinds of
                // join don't match it.
                List<Lane> from = before.GetValueOrDefault(lane) ?? new List<Lane>();
                Vector3 start = lane.Bezier!.GetPoint(0);
                // Point 3 of the earlier lane is its end. Within 1 cm of this start the two pieces
                // touch; over 100 m away, the joint crosses to the opposite edge of the map.
                bool match = join switch
                {
                    "after the piece before it" => from.Exists(k => d.RoadData[k.RoadID].IntersectionID < 0 && Vector3.Distance(k.Bezier!.GetPoint(3), start) < 0.01f),
                    "across the map's edge" => from.Exists(k => d.RoadData[k.RoadID].IntersectionID < 0 && Vector3.Distance(k.Bezier!.GetPoint(3), start) > 100f),
                    "after a junction" => from.Exists(k => d.RoadData[k.RoadID].IntersectionID >= 0),
                    "inner lane of a carriageway" => road.LaneCount == 4 && lane.Bezier.GameObject.Name.EndsWith('1'),
                    _ => throw new ArgumentException(join),
                };
                if (match) result.Add(lane);
            }
        }
        return result;
    }

    [Theory]
    [InlineData("after the piece before it")]
    [InlineData("across the map's edge")]
    [InlineData("after a junction")]
    [InlineData("inner lane of a carriageway")]
    public void ACarOnALaneStartingAtAJoinIsPutOnTheRoad(string join)
    {
        MapTrafficData d = f.World.Maps[0].Traffic;
        List<Lane> lanes = Starts(d, join);
        Assert.NotEmpty(lanes);
        // Time's settings are static and outlive this test, so they are kept here and put back in
        // the finally block, even when the assertion throws.
        float step = Time.FixedDeltaTime, maxStep = Time.MaximumDeltaTime, particles = Time.MaximumParticleDeltaTime;
        var go = new GameObject("Traffic");
        try
        {
            TrafficLaneManager m = go.AddComponent<TrafficLaneManager>();
            m.RoadLayer = new LayerMask(LayerMask.GetMask("Road"));
            var car = new CarData(new GameObject("Car"));
            var rec = new AIVehicleLaneData(0, 0f, 1f) { CalculationMode = 2 };
            var faults = new List<string>();
            foreach (Lane lane in lanes)
            {
                // One car serves all the lanes, so its heights and ray timer are cleared each
                // time; otherwise the last lane's result could pass for this one's.
                car.LastYPoint = car.RaycastYPoint = 0f;
                car.TimeSinceLastValidRaycast = 0f;
                Vector3 start = lane.Bezier!.GetPosition(0f, true);
                // As a car is when it first comes near: its detail level entered with a forced ray at its place. The
                // road there lies within a few tenths of the lane (its crossfall).
                m.AlignToRoad(car, lane, rec, start, 1f, true);
                // The timer was set to 0 before the call, so any other value now counts as a
                // missed ray.
                bool rayHit = car.TimeSinceLastValidRaycast == 0f;
                float y = car.LastTargetPosition.Y;
                // A hit more than 1 m from the lane's height is a fault too. Only the first ten
                // are kept, so the message stays readable.
                if ((!rayHit || MathF.Abs(y - start.Y) > 1f) && faults.Count < 10)
                    faults.Add($"{lane.Bezier.GameObject.Name} of road {lane.RoadID} at {start}: ray {(rayHit ? "hit" : "missed")}, car at y {y:F2}");
            }
            Assert.True(faults.Count == 0, $"{lanes.Count} lanes; " + string.Join("; ", faults));
        }
        finally
        {
            GameObject.DestroyImmediate(go);
            Time.FixedDeltaTime = step;
            Time.MaximumDeltaTime = maxStep;
            Time.MaximumParticleDeltaTime = particles;
        }
    }
}
