namespace TorusRider.Game.Traffic;

/// <summary>The lane network of one map; a road's index in <see cref="RoadData"/> is its road ID.</summary>
[Serializable]
public class MapTrafficData
{
    public int RoadCount;
    /// <summary>Side of the square the map wraps at (0: it does not wrap). Joins across its edge jump, not sweep.</summary>
    public float WrapSize;
    public List<Road> RoadData = new();
}

[Serializable]
public class Road
{
    public GameObject? RoadObj;
    public int LaneCount;
    /// <summary>−1 for an ordinary road, else the number of the intersection it belongs to.</summary>
    public int IntersectionID = -1;
    public bool RoadClosed;
    public List<Lane> Lanes = new();
}

[Serializable]
public class Lane
{
    public Transform? StartLane;
    public Transform? EndLane;
    public LaneBezierHandler? Bezier;
    public int JointLaneCount;
    public int RoadID;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;
    public List<JointLaneData> JointLanes = new();
    public int TotalActiveAIVehicles;
    public int TotalInactiveAIVehicles;
    public List<AIVehicleLaneData> ActiveAIVehicles = new();
}

/// <summary>A lane that may follow another: lane <see cref="LaneID"/> of road <see cref="RoadID"/>.</summary>
[Serializable]
public class JointLaneData
{
    public int RoadID;
    public int LaneID;

    public JointLaneData(int InRoadID, int InLaneID)
    {
        RoadID = InRoadID;
        LaneID = InLaneID;
    }
}

/// <summary>A traffic car's place on its lane.</summary>
[Serializable]
public class AIVehicleLaneData
{
    public int VehicleID;
    public float VehicleProgress;
    public float VehicleSpeed;
    /// <summary>Detail level 0 (nearest) … 3 (parked); 4 until first assessed.</summary>
    public int CalculationMode = 4;
    public float TimeUntilNextProgressCheck;
    public float TimeUntilNextDistanceCheck;
    public float TimeUntilHornCanBeUsedAgain;
    /// <summary>What the car's last blockage test found.</summary>
    public TrafficLaneManager.BlockageType LastBlockageReason = TrafficLaneManager.BlockageType.None;

    public AIVehicleLaneData(int InVehicleID, float InVehicleProgress, float InSpeed)
    {
        VehicleID = InVehicleID;
        VehicleProgress = InVehicleProgress;
        VehicleSpeed = InSpeed;
    }
}
