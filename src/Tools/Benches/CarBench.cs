using System.Diagnostics;

namespace TorusRider.Tools.Benches;

/// <summary>
/// One car's own cost per physics step: its controller (drive train, brakes, steering, anti-roll, drag) and its four
/// wheel colliders, timed at speed in a weave on a flat slab, and the bytes allocated meanwhile. The weave turns more
/// one way than the other, so the car drives round in a wide circle and stays on its slab however long the run.
/// </summary>
public static class CarBench
{
    public static IReadOnlyDictionary<string, object?> Run(HostOptions options)
    {
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = options.DataDir, Tier = options.Tier });
        Scene scene = host.Scene;
        scene.BeginLoad();
        RideClock.Apply(options.Tier);
        var ground = new GameObject("Test Ground") { Tag = "street" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(6000f, 1f, 6000f);
        CarParts car = CarBuilder.Build(CarBuilder.Hatchback, new Vector3(0f, 0.05f, -300f));
        scene.EndLoad();
        host.FrameDelta = Time.FixedDeltaTime;
        car.Input.Enabled = false;
        VehicleController c = car.Controller;
        c.Throttle = 1f;
        host.Step((int)(12f / Time.FixedDeltaTime));

        // From here the bench steps the controller itself, to time it alone.
        c.Enabled = false;
        const int steps = 6000;
        long controllerTicks = 0, wheelTicks = 0, carAlloc = 0;
        float farthest = 0f;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        float dt = Time.FixedDeltaTime;
        WheelCollider[] wheels = [c.FrontLeft!, c.FrontRight!, c.RearLeft!, c.RearRight!];
        for (int i = 0; i < steps; i++)
        {
            c.Throttle = 0.6f;
            c.Steer = (i / 60) % 2 == 0 ? 0.6f : -0.2f;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            c.StepVehicle(dt);
            controllerTicks += Stopwatch.GetTimestamp() - t0;
            carAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            host.Step();
            wheelTicks += Physics.LastWheelStepTicks;
            Vector3 at = car.Root.Transform.Position;
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)));
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // The slab reaches 3,000 m from its centre each way.
        bool onSlab = farthest < 2990f && wheels.All(w => w.IsGrounded);
        double toUs = 1e6 / Stopwatch.Frequency;
        return new Dictionary<string, object?>
        {
            ["carStepUs"] = Math.Round((controllerTicks + wheelTicks) * toUs / steps, 2),
            ["controllerUs"] = Math.Round(controllerTicks * toUs / steps, 2),
            ["wheelsUs"] = Math.Round(wheelTicks * toUs / steps, 2),
            // The controller's own steps; the wheels run inside the physics step, counted in the frame's bytes.
            ["carAllocatedBytes"] = carAlloc,
            ["frameAllocatedBytes"] = alloc,
            ["speedMph"] = Math.Round(c.ForwardSpeed * 2.23694f, 1),
            ["onSlab"] = onSlab,
            ["farthestM"] = Math.Round(farthest),
            ["stepS"] = dt,
        };
    }
}
