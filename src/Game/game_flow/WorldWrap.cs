namespace TorusRider.Game.GameFlow;

/// <summary>
/// The first map wraps: a vehicle that leaves its square comes back on the other side. This is the one place that
/// knows how: the crossing test, the step that moves the active vehicle and the camera together, and the angle
/// folding the vehicles read their tilt with.
/// </summary>
public static class WorldWrap
{
    /// <summary>
    /// Whether <paramref name="position"/> lies on or beyond the edge of the square of side <paramref name="mapSize"/>
    /// centred on the origin; <paramref name="movement"/> takes it to the other side (a component exactly on the
    /// edge stays zero). No size (zero, negative, not a number) never wraps.
    /// </summary>
    public static bool Crossing(Vector3 position, float mapSize, out Vector3 movement)
    {
        movement = Vector3.Zero;
        if (!(mapSize > 0f)) return false;
        float h = mapSize * 0.5f, x = position.X, z = position.Z;
        if (!(x >= h || x <= -h || z >= h || z <= -h)) return false;
        if (x > h) movement.X -= mapSize;
        if (x < -h) movement.X += mapSize;
        if (z > h) movement.Z -= mapSize;
        if (z < -h) movement.Z += mapSize;
        return true;
    }

    /// <summary>Whether a ride is running whose active vehicle and camera <see cref="MoveActiveVehicleAndCamera"/> moves.</summary>
    public static bool RideRunning => GameManager.Instance is { IsDestroyed: false } && VehicleManager.Instance is { IsDestroyed: false };

    /// <summary>
    /// A car's step, each frame: on the first map, a car past the edge takes the active vehicle and the camera across.
    /// </summary>
    public static void CarStep(Vector3 position, float mapSize)
    {
        if (GameManager.Instance is not { IsDestroyed: false, ActiveMapID: 0 }) return;
        if (Crossing(position, mapSize, out Vector3 movement) && movement != Vector3.Zero) MoveActiveVehicleAndCamera(movement);
    }

    /// <summary>
    /// Shifts the active vehicle and the camera by <paramref name="movement"/> (plus or minus the map size on X
    /// and/or Z). A motorbike moves by exactly that amount, velocities untouched; a car is set down on the ground
    /// under its target, its velocities kept.
    /// </summary>
    public static void MoveActiveVehicleAndCamera(Vector3 movement)
    {
        if (VehicleManager.Instance is not { } vehicles || vehicles.Vehicles.Count == 0) return;
        VehicleData active = vehicles.GetActiveVehicle();
        if (active.CarScript != null)
        {
            Rigidbody? body = active.CarScript.SelfRigidbody;
            Transform car = active.CarScript.Transform;
            if (body != null)
            {
                Vector3 v = body.Velocity, w = body.AngularVelocity;
                body.IsKinematic = true;
                Vector3 target = GameManager.GroundedTeleport(body.Position, ref movement);
                body.Position = target;
                body.IsKinematic = false;
                body.Velocity = v;
                body.AngularVelocity = w;
            }
            else car.Position = GameManager.GroundedTeleport(car.Position, ref movement);
        }
        else if (active.BikeScript != null)
        {
            // Through the body when there is one: that moves body and transform at once.
            if (active.SelfRigidbody != null) active.SelfRigidbody.Position += movement;
            else active.BikeScript.Transform.Position += movement;
        }
        if (CameraManager.Instance is { IsDestroyed: false } cam) cam.SeamlessTeleport(movement);
    }

    /// <summary><paramref name="angle"/> in degrees brought into (−180, 180]; not a number or infinite gives 0.</summary>
    public static float FoldDegrees(float angle)
    {
        if (!float.IsFinite(angle)) return 0f;
        // Whole turns first, so a huge angle does not loop for long.
        if (angle < -360f || angle > 720f) angle = Mathf.Repeat(angle, 360f);
        while (angle < 0f) angle += 360f;
        while (angle > 360f) angle -= 360f;
        if (angle > 180f) angle -= 360f;
        return angle;
    }
}
