using Random = TorusRider.Engine.Mathematics.Random;

namespace TorusRider.Game.Traffic;

// Per-car lane movement: advancing along the lane, blockage and junctions, detail levels, following the ground.
public sealed partial class TrafficLaneManager
{
    public void UpdateAIMovement(int CurRoad, float DeltaTime)
    {
        MapTrafficData map = ActiveMapTrafficData!;
        Road road = map.RoadData[CurRoad];
        float D = DistanceBetweenVehicles;
        Vector3 P = Vector3.Zero;
        for (int li = 0; li < road.LaneCount; li++)
        {
            Lane lane = road.Lanes[li];
            List<AIVehicleLaneData> records = lane.ActiveAIVehicles;
            if (records.Count == 0) continue;
            LaneBezierHandler bezier = lane.Bezier!;
            float L = bezier.GetLength(10);
            for (int i = records.Count - 1; i >= 0; i--)
            {
                if (i >= records.Count) continue;
                AIVehicleLaneData R = records[i];
                CarData C = CarObjects[R.VehicleID];

                if (!C.IsOnRoad)
                {
                    if (R.TimeUntilNextDistanceCheck > 0f) { R.TimeUntilNextDistanceCheck -= DeltaTime; continue; }
                    P = bezier.GetPosition(R.VehicleProgress, R.CalculationMode < 3);
                    float next = UpdateAICalculationMode(R, lane, P);
                    if (R.CalculationMode < 3) R.TimeUntilNextDistanceCheck = next;
                    else PutBackOnRoad(C);
                    continue;
                }

                C.Speed = R.VehicleSpeed;
                if (R.CalculationMode < 3 || R.TimeUntilNextDistanceCheck <= 0f) P = bezier.GetPosition(R.VehicleProgress, R.CalculationMode < 3);
                if (R.TimeUntilNextDistanceCheck <= 0f) R.TimeUntilNextDistanceCheck = UpdateAICalculationMode(R, lane, P);

                // A car making way moves over a little every frame, whatever its progress check finds.
                if (C.IsChangingLane) MoveOver(C, DeltaTime);

                bool leftLane = false;
                if (R.TimeUntilNextProgressCheck <= 0f) leftLane = ProgressCheck(road, li, lane, R, C, DeltaTime);

                if (R.CalculationMode <= 2 && R.VehicleSpeed > 0f) AlignToRoad(C, lane, R, P, DeltaTime, false);

                R.VehicleProgress += R.VehicleSpeed / L * DeltaTime * FullSpeed;

                // A record that has just moved to the next lower lane is no longer this lane's to hand on.
                if (R.VehicleProgress >= 1f && !leftLane)
                {
                    R.VehicleProgress = 1f;
                    if (lane.JointLaneCount == 0)
                    {
                        R.VehicleSpeed = 0f;
                        R.TimeUntilNextProgressCheck = 10f;
                    }
                    else if (!AllJointLanesFree(lane, R))
                    {
                        R.VehicleSpeed = 0f;
                        if (R.CalculationMode == 3) R.TimeUntilNextProgressCheck = 1f;
                        else if (R.CalculationMode == 2) R.TimeUntilNextProgressCheck = 0.5f;
                    }
                    else
                    {
                        JointLaneData j = lane.JointLanes[Random.Range(0, lane.JointLaneCount)];
                        Lane next = GetLane(j);
                        next.ActiveAIVehicles.Add(NewRecord(R.VehicleID, 0f, R.VehicleSpeed));
                        next.TotalActiveAIVehicles++;
                        records.RemoveAt(i);
                        lane.TotalActiveAIVehicles--;
                        leftLane = true;
                    }
                }

                R.TimeUntilNextProgressCheck -= DeltaTime;
                R.TimeUntilNextDistanceCheck -= DeltaTime;
                R.TimeUntilHornCanBeUsedAgain -= DeltaTime;
                if (leftLane) freeRecords.Push(R);
            }
        }
    }

    bool AllJointLanesFree(Lane lane, AIVehicleLaneData R)
    {
        for (int k = 0; k < lane.JointLaneCount; k++)
        {
            Lane j = GetLane(lane.JointLanes[k]);
            if (!CanJoinLane(j, R, DistanceBetweenVehicles / j.Bezier!.GetLength(10), true)) return false;
        }
        return true;
    }

    static void MoveOver(CarData C, float DeltaTime)
    {
        C.LaneChangePositionOffset = Vector3.MoveTowards(C.LaneChangePositionOffset, Vector3.Zero, DeltaTime * 2.5f);
        if (C.LaneChangePositionOffset.Magnitude <= 0.1f) C.IsChangingLane = false;
    }

    void PutBackOnRoad(CarData C)
    {
        C.IsOnRoad = true;
        C.IsAllowedOffRoadMovement = false;
        // A lane change cut short by the knock is over.
        C.IsChangingLane = false;
        C.LaneChangePositionOffset = Vector3.Zero;
        C.CarHandler?.SetHazardLights(false);
        if (C.VehicleRigidbody is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        Stats.CarsRestored++;
    }

    /// <summary>The blockage test and the reaction to it. Returns true when the record moved to another lane.</summary>
    bool ProgressCheck(Road road, int laneIndex, Lane lane, AIVehicleLaneData R, CarData C, float DeltaTime)
    {
        BlockageType b = IsVehicleInProgress(lane, R.VehicleProgress, R.CalculationMode, 1f);
        // Still moving over, the car also fills part of the lane it left: the player standing there blocks it too.
        if (b == BlockageType.None && C.IsChangingLane && R.CalculationMode == 0 && IsPlayerInWindow(lane.Bezier!, R.VehicleProgress,
                R.VehicleProgress + DistanceBetweenVehicles / lane.Bezier!.GetLength(10), GetVector2NoY(C.LaneChangePositionOffset)))
            b = BlockageType.Player;
        // The player's siren asks a near car to make way rather than to stop and honk.
        if (b == BlockageType.Player && R.CalculationMode == 0 && VehicleManager.Instance is { } vm && vm.Vehicles.Count > 0 && vm.IsActiveVehicleSirenOn())
            b = BlockageType.PlayerSiren;
        if (b == BlockageType.Player && R.LastBlockageReason != BlockageType.Player) Stats.PlayerBlocks++;

        bool leftLane = false;
        if (b == BlockageType.None && R.VehicleProgress < 1f)
        {
            if (R.VehicleSpeed < 1f) R.VehicleSpeed += DeltaTime;
        }
        else
        {
            if (R.CalculationMode <= 1 && b == BlockageType.Player && R.TimeUntilHornCanBeUsedAgain <= 0f)
            {
                R.TimeUntilHornCanBeUsedAgain = Random.Range(1f, 5f);
                if (C.HornAudio != null)
                {
                    C.HornAudio.Pitch = Random.Range(0.9f, 1.1f);
                    C.HornAudio.Play();
                }
                Stats.Horns++;
            }
            if (R.VehicleProgress >= 1f)
            {
                if (R.VehicleSpeed <= 0f)
                {
                    switch (R.CalculationMode)
                    {
                        case 0: R.TimeUntilNextProgressCheck = 0.1f; break;
                        case 1: R.TimeUntilNextProgressCheck = 0.25f; break;
                        case 2: R.TimeUntilNextProgressCheck = 0.5f; break;
                        case 3: R.TimeUntilNextProgressCheck = 1.5f; break;
                    }
                }
            }
            else if (b == BlockageType.PlayerSiren)
            {
                leftLane = MakeWayForSiren(road, laneIndex, lane, R, C, DeltaTime);
            }
            else
            {
                R.VehicleSpeed = 0f;
            }
        }
        R.LastBlockageReason = b;
        return leftLane;
    }

    /// <summary>
    /// Moves over to the next lower lane of an ordinary road when it runs the same way and is free; a car that
    /// cannot move over stops, as it does for a player without a siren.
    /// </summary>
    bool MakeWayForSiren(Road road, int laneIndex, Lane lane, AIVehicleLaneData R, CarData C, float DeltaTime)
    {
        if (road.IntersectionID < 0 && laneIndex > 0)
        {
            Lane lower = road.Lanes[laneIndex - 1];
            LaneBezierHandler from = lane.Bezier!, to = lower.Bezier!;
            Vector3 fwdFrom = from.GetDirection(R.VehicleProgress) * Vector3.Forward, fwdTo = to.GetDirection(R.VehicleProgress) * Vector3.Forward;
            if (fwdFrom.X * fwdTo.X + fwdFrom.Z * fwdTo.Z > 0f &&
                CanJoinLane(lower, R, DistanceBetweenVehicles / to.GetLength(10), false))
            {
                lower.ActiveAIVehicles.Add(NewRecord(R.VehicleID, R.VehicleProgress, R.VehicleSpeed));
                lower.TotalActiveAIVehicles++;
                C.IsChangingLane = true;
                C.LaneChangePositionOffset = from.GetPosition(R.VehicleProgress, true) - to.GetPosition(R.VehicleProgress, true);
                lane.ActiveAIVehicles.Remove(R);
                lane.TotalActiveAIVehicles--;
                Stats.LaneChanges++;
                return true;
            }
        }
        R.VehicleSpeed = 0f;
        C.Speed = 0f;
        return false;
    }

    public float UpdateAICalculationMode(AIVehicleLaneData LaneData, Lane CurLane, Vector3 Position)
    {
        float s = TierScale;
        float d2 = MonitoredSqrDistance(Position);
        CarData C = CarObjects[LaneData.VehicleID];
        Rigidbody? body = C.VehicleRigidbody;

        if (d2 >= 40000f * s)
        {
            if (LaneData.CalculationMode == 3) return 0.5f;
            LaneData.CalculationMode = 3;
            ShowCar(C, false);
            if (body != null)
            {
                body.Interpolation = RigidbodyInterpolation.None;
                body.IsKinematic = true;
                body.UseGravity = false;
                body.DetectCollisions = false;
                body.Position = DespawnCarPosition;
            }
            else C.VehicleObj.Transform.Position = DespawnCarPosition;
            return 0.5f;
        }
        if (d2 >= 10000f * s)
        {
            if (LaneData.CalculationMode == 2)
            {
                if (C.IsOnRoad) AlignToRoad(C, CurLane, LaneData, Position, 1f, false);
            }
            else
            {
                if (LaneData.CalculationMode >= 3) ShowCar(C, true);
                LaneData.CalculationMode = 2;
                SetBody(body, C.IsOnRoad, collide: !C.IsOnRoad);
                if (C.IsOnRoad) AlignToRoad(C, CurLane, LaneData, Position, 1f, true);
            }
            return C.IsOnRoad ? 0.2f : 3f;
        }
        if (d2 >= 2000f * s)
        {
            if (LaneData.CalculationMode != 1)
            {
                if (LaneData.CalculationMode >= 3) ShowCar(C, true);
                LaneData.CalculationMode = 1;
                SetBody(body, C.IsOnRoad, collide: true);
                if (C.IsOnRoad) AlignToRoad(C, CurLane, LaneData, Position, 1f, true);
            }
            return C.IsOnRoad ? 0.05f : 3f;
        }
        if (LaneData.CalculationMode == 0) return 5f;
        if (LaneData.CalculationMode >= 3) ShowCar(C, true);
        LaneData.CalculationMode = 0;
        if (C.IsOnRoad) AlignToRoad(C, CurLane, LaneData, Position, 1f, true);
        SetBody(body, C.IsOnRoad, collide: true);
        return 5f;
    }

    static void ShowCar(CarData car, bool visible)
    {
        Renderer[] renderers = car.Renderers;
        for (int i = 0; i < renderers.Length; i++) renderers[i].Enabled = visible;
    }

    // A car on its road is a kinematic body without gravity; off its road it is a free, falling one.
    static void SetBody(Rigidbody? body, bool onRoad, bool collide)
    {
        if (body == null) return;
        body.Interpolation = RigidbodyInterpolation.None;
        body.IsKinematic = onRoad;
        body.UseGravity = !onRoad;
        body.DetectCollisions = collide;
    }

    public void AlignToRoad(CarData CurCarData, Lane CurLane, AIVehicleLaneData CurVehicleLaneData, Vector3 WantedVehiclePosition, float DeltaTime, bool ForceRaycast)
    {
        CarData C = CurCarData;
        AIVehicleLaneData R = CurVehicleLaneData;
        Vector3 V = WantedVehiclePosition;
        float y = V.Y;
        if (R.CalculationMode < 3)
        {
            Transform t = C.VehicleObj.Transform;
            Quaternion q = CurLane.Bezier!.GetDirection(R.VehicleProgress);
            float h = Mathf.LerpAngle(t.EulerAngles.Y, q.EulerAngles.Y, DeltaTime * 10f);

            if (!NeverRaycast)
            {
                C.LastYBezierPos = V.Y;
                bool cast;
                if (ForceRaycast) cast = true;
                else if (OnlyRaycastWhenActivated) cast = false;
                else if (C.TimeSinceLastValidRaycast < (R.CalculationMode + 1) * DeltaTime) cast = false;
                else if (RaycastsThisFrame < MaxRaycastsPerFrame) cast = true;
                else if (RaycastsThisFrame < 2 * MaxRaycastsPerFrame && R.CalculationMode == 0) cast = true;
                else cast = C.TimeSinceLastValidRaycast > (RaycastsThisFrame > 0 ? 6f : 5f) * DeltaTime;

                bool hitGround = false;
                if (cast)
                {
                    // Should the ray find no road, the lane's own height counts, never a height that was not measured.
                    C.RaycastYPoint = V.Y;
                    RaycastsThisFrame++;
                    Stats.Rays++;
                    if (Physics.Raycast(V + Vector3.Up * 10f, Vector3.Down, out RaycastHit hit, 30f, RoadLayer.Value))
                    {
                        hitGround = true;
                        t.Up = hit.Normal;
                        y = ForceRaycast ? hit.Point.Y : Mathf.Lerp(C.LastYPoint, hit.Point.Y, DeltaTime * 30f);
                        C.TimeSinceLastValidRaycast = 0f;
                        C.RaycastUpVector = hit.Normal;
                        C.LastYPoint = y;
                        C.RaycastYPoint = hit.Point.Y;
                    }
                }
                if (!hitGround)
                {
                    C.TimeSinceLastValidRaycast += DeltaTime;
                    t.Up = C.RaycastUpVector;
                    y = Mathf.Lerp(C.LastYPoint, C.RaycastYPoint, DeltaTime * 30f);
                    C.LastYPoint = y;
                }
            }

            t.Rotate(new Vector3(0f, Mathf.DeltaAngle(t.EulerAngles.Y, h), 0f), Space.Self);

            if (R.CalculationMode == 0)
            {
                float spin = DeltaTime * 360f * R.VehicleSpeed;
                List<Transform> wheels = C.Wheels;
                for (int i = 0; i < wheels.Count; i++) wheels[i].Rotate(new Vector3(spin, 0f, 0f), Space.Self);
            }
        }
        C.LastTargetPosition = new Vector3(V.X, y, V.Z);
    }

    public BlockageType IsVehicleInProgress(Lane SelectedLane, float MinProgress, int CalculationMode, float DistanceMultiplier)
    {
        float D = DistanceBetweenVehicles;
        LaneBezierHandler bezier = SelectedLane.Bezier!;
        float MaxProgress = D / bezier.GetLength(10) * DistanceMultiplier + MinProgress;
        BlockageType b = GetTrafficBlockState(SelectedLane, MinProgress, MaxProgress);
        if (b != BlockageType.None) return b;
        if (CalculationMode >= 2) return BlockageType.None;

        for (int ti = 0; ti < TrafficMonitoredTransforms.Count; ti++)
        {
            if (MaxProgress >= 1f)
            {
                for (int k = 0; k < SelectedLane.JointLaneCount; k++)
                {
                    Lane j = GetLane(SelectedLane.JointLanes[k]);
                    float ahead = D / j.Bezier!.GetLength(10);
                    b = GetTrafficBlockState(j, -1f, ahead);
                    if (b != BlockageType.None) return b;
                    // The window stops at the lane's end: a player standing just past it, on a following lane (a
                    // junction's too, which a car enters without looking), must stop the car before it gets there.
                    if (CalculationMode == 0 && IsPlayerInWindow(j.Bezier, 0f, ahead, TrafficMonitoredTransforms[ti].Position, Vector2.Zero, PlayerWidth(ti, j.Bezier, 0f))) return BlockageType.Player;
                }
            }
            if (CalculationMode > 0) continue;
            if (IsPlayerInWindow(bezier, MinProgress, MaxProgress, TrafficMonitoredTransforms[ti].Position, Vector2.Zero, PlayerWidth(ti, bezier, MinProgress))) return BlockageType.Player;
        }
        // A knocked car has left its lane's list of blockers, but its body still stands where it was hit, often in a
        // lane and right by the player: driving on would shove it into whatever is beyond, the player too.
        if (knocked.Count > 0 && IsKnockedCarInWindow(SelectedLane, MinProgress, MaxProgress)) return BlockageType.AI;
        return BlockageType.None;
    }

    /// <summary>Is a knocked car's body inside the window, or in the first stretch of a following lane when the window reaches the lane's end?</summary>
    bool IsKnockedCarInWindow(Lane lane, float MinProgress, float MaxProgress)
    {
        LaneBezierHandler bezier = lane.Bezier!;
        float L = bezier.GetLength(10);
        Quaternion q = bezier.GetDirection(Math.Clamp(MinProgress, 0f, 1f));
        Vector2 forward = GetVector2NoY(q * Vector3.Forward), right = GetVector2NoY(q * Vector3.Right);
        for (int k = 0; k < knocked.Count; k++)
        {
            CarData c = knocked[k];
            if (c.IsOnRoad || c.VehicleRigidbody is not { } body) continue;
            // How far the knocked car reaches along the lane and across it, however it lies.
            Reach(c.HalfSize, c.VehicleObj.Transform, forward, right, out float along, out float across);
            // Room for the longest car's nose and the knocked car's own reach, past the usual stopping distance if need be.
            float extra = MathF.Max(0f, longestHalfLength + along + StopMargin - DistanceBetweenVehicles);
            float width = MathF.Max(LaneWidth, widestHalfWidth + across + SideMargin);
            Vector3 at = body.Position;
            float max = MaxProgress + extra / L;
            if (IsPlayerInWindow(bezier, MinProgress, MathF.Min(max, 1f), at, Vector2.Zero, width)) return true;
            if (max < 1f) continue;
            for (int j = 0; j < lane.JointLaneCount; j++)
            {
                LaneBezierHandler next = GetLane(lane.JointLanes[j]).Bezier!;
                if (IsPlayerInWindow(next, 0f, (DistanceBetweenVehicles + extra) / next.GetLength(10), at, Vector2.Zero, width)) return true;
            }
        }
        return false;
    }

    /// <summary>How far a footprint of <paramref name="half"/> size, turned as <paramref name="t"/> is, reaches along and across a lane heading along <paramref name="forward"/>.</summary>
    static void Reach(Vector2 half, Transform t, Vector2 forward, Vector2 right, out float along, out float across)
    {
        Vector2 f = GetVector2NoY(t.Forward), r = GetVector2NoY(t.Right);
        along = half.X * MathF.Abs(Vector2.Dot(forward, r)) + half.Y * MathF.Abs(Vector2.Dot(forward, f));
        across = half.X * MathF.Abs(Vector2.Dot(right, r)) + half.Y * MathF.Abs(Vector2.Dot(right, f));
    }

    /// <summary>
    /// How far from the lane's line monitored transform <paramref name="ti"/> counts as in the lane: the lane's own
    /// half width, or more for a body that reaches across to where the widest car would touch it (a car standing
    /// across the lane's edge); a bike in its lane is well inside the lane's half width.
    /// </summary>
    float PlayerWidth(int ti, LaneBezierHandler bezier, float progress)
    {
        if (ti >= monitoredHalfSizes.Count) return LaneWidth;
        Quaternion q = bezier.GetDirection(Math.Clamp(progress, 0f, 1f));
        Reach(monitoredHalfSizes[ti], TrafficMonitoredTransforms[ti], GetVector2NoY(q * Vector3.Forward), GetVector2NoY(q * Vector3.Right), out _, out float across);
        return MathF.Max(LaneWidth, widestHalfWidth + across + SideMargin);
    }

    /// <summary>Is any monitored transform inside the lane's window, the window moved sideways by <paramref name="shift"/>?</summary>
    bool IsPlayerInWindow(LaneBezierHandler bezier, float MinProgress, float MaxProgress, Vector2 shift)
    {
        for (int ti = 0; ti < TrafficMonitoredTransforms.Count; ti++)
            if (IsPlayerInWindow(bezier, MinProgress, MaxProgress, TrafficMonitoredTransforms[ti].Position, shift, PlayerWidth(ti, bezier, MinProgress))) return true;
        return false;
    }

    // The player test on the ground plane: between the window's two ends and the lane's two edges, W either side.
    bool IsPlayerInWindow(LaneBezierHandler bezier, float MinProgress, float MaxProgress, Vector3 player, Vector2 shift, float W)
    {
        Vector3 start = bezier.GetPosition(MinProgress, true);
        Vector2 a = GetVector2NoY(start) + shift, bp = GetVector2NoY(bezier.GetPosition(MaxProgress, true)) + shift;
        // Measured the short way round, so a player just across the map's edge is seen.
        Vector2 pt = GetVector2NoY(start) + GetVector2NoY(WrapDelta(start, player));
        Quaternion qa = bezier.GetDirection(MinProgress), qb = bezier.GetDirection(MaxProgress);
        Vector2 fa = GetVector2NoY(qa * Vector3.Forward), fb = GetVector2NoY(qb * Vector3.Forward);
        Vector2 ra = GetVector2NoY(qa * Vector3.Right), rb = GetVector2NoY(qb * Vector3.Right);
        if (Vector2.Dot(fa, (pt - a).Normalized) < 0f) return false;
        if (Vector2.Dot(-fb, (pt - bp).Normalized) < 0f) return false;
        if (Vector2.Dot(ra, (pt - (a - ra * W)).Normalized) >= 0f && Vector2.Dot(-ra, (pt - (a + ra * W)).Normalized) >= 0f) return true;
        return Vector2.Dot(rb, (pt - (bp - rb * W)).Normalized) >= 0f && Vector2.Dot(-rb, (pt - (bp + rb * W)).Normalized) >= 0f;
    }

    public BlockageType GetTrafficBlockState(Lane SelectedLane, float MinProgress, float MaxProgress)
    {
        List<AIVehicleLaneData> records = SelectedLane.ActiveAIVehicles;
        for (int i = 0; i < records.Count; i++)
        {
            AIVehicleLaneData r = records[i];
            float p = r.VehicleProgress;
            if (p <= MinProgress || p >= MaxProgress || !CarObjects[r.VehicleID].IsOnRoad) continue;
            return r.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
        }
        return BlockageType.None;
    }

    public bool CanJoinLane(Lane NewLane, AIVehicleLaneData CurVehicleLaneData, float CarDistance, bool IsRoadChange)
    {
        if (!IsRoadChange)
            return IsVehicleInProgress(NewLane, CurVehicleLaneData.VehicleProgress - 2f * CarDistance, CurVehicleLaneData.CalculationMode, 1f) == BlockageType.None;

        Road g = ActiveMapTrafficData!.RoadData[NewLane.RoadID];
        if (g.RoadClosed) return false;
        if (g.IntersectionID < 0)
        {
            BlockageType b = IsVehicleInProgress(NewLane, 0f, 0, 1f);
            return b == BlockageType.None || b == BlockageType.PlayerSiren;
        }
        if (NewLane.WaitForClearIntersection)
        {
            for (int i = 0; i < g.Lanes.Count; i++)
            {
                Lane other = g.Lanes[i];
                if (other != NewLane && !other.DontWaitForThisLane && other.ActiveAIVehicles.Count > 0) return false;
            }
            return true;
        }
        if (NewLane.DontWaitForThisLane) return true;
        for (int i = 0; i < g.Lanes.Count; i++)
            if (g.Lanes[i].WaitForClearIntersection && g.Lanes[i].ActiveAIVehicles.Count > 0) return false;
        return true;
    }

    public Lane GetLane(JointLaneData LaneData) => ActiveMapTrafficData!.RoadData[LaneData.RoadID].Lanes[LaneData.LaneID];
}
