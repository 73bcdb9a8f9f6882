namespace TorusRider.Game.Tests.Motorbike;

/// <summary>
/// A bare two-wheeled bike (frame, fork, wheels with axles) on a flat street slab, stepped one physics step per frame.
/// </summary>
public abstract class BikeFixture : IDisposable
{
    /// <summary>The game's physics step on all but the lowest tier; a test may ride at the lowest tier's 0.035.</summary>
    protected float Step = 0.015f;
    // Light enough that the default springs (3500 over 0.2 of travel) carry it at about half compression.
    protected const float BikeMass = 90f;
    // The wheel's weight sets its spin inertia; the default 1000 makes each wheel a flywheel heavier than the bike.
    protected const float WheelWeight = 15f;
    protected Scene Scene = null!;
    protected BikeControl Bike = null!;
    protected Rigidbody Body = null!;


    public void Dispose() => Scene?.Dispose();

    protected void Build(Vector3? position = null, bool floor = true, Action<BikeControl>? configure = null, Quaternion? rotation = null)
    {
        Scene = new Scene();
        // A new scene resets the clocks.
        Time.FixedDeltaTime = Step;
        Time.MaximumDeltaTime = 1f;
        Scene.BeginLoad();
        if (floor)
        {
            var ground = new GameObject("Street") { Tag = "street" };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(3000f, 1f, 3000f);
        }
        var root = new GameObject("Bike");
        root.Transform.SetPositionAndRotation(position ?? new Vector3(0f, 0.05f, 0f), rotation ?? Quaternion.Identity);
        var frame = GameObject.Create("Frame", root.Transform);
        frame.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.4f, 1.2f);
        var main = GameObject.Create("MainBody", root.Transform);
        var steer = GameObject.Create("BikeSteer", main.Transform);
        steer.Transform.LocalPosition = new Vector3(0f, 0.8f, 0.6f);
        Body = root.AddComponent<Rigidbody>();
        Body.Mass = BikeMass;
        Bike = root.AddComponent<BikeControl>();
        Bike.BikeWheels.Wheels.AxleFront = Axle("Front", main.Transform, 0.7f, out Bike.BikeWheels.Wheels.WheelFront);
        Bike.BikeWheels.Wheels.AxleBack = Axle("Back", main.Transform, -0.7f, out Bike.BikeWheels.Wheels.WheelBack);
        Bike.BikeSettings.MainBody = main.Transform;
        Bike.BikeSettings.BikeSteer = steer.Transform;
        Bike.BikeWheels.Setting.Weight = WheelWeight;
        configure?.Invoke(Bike);
        Scene.EndLoad();
        TorusRider.Engine.Physics.Physics.Deterministic = true;
    }

    static Transform Axle(string name, Transform parent, float z, out Transform? wheel)
    {
        var axle = GameObject.Create("Axle" + name, parent);
        axle.Transform.LocalPosition = new Vector3(0f, 0.3f, z);
        var model = GameObject.Create("Wheel" + name, axle.Transform);
        model.AddComponent<SphereCollider>().Radius = 0.15f;
        wheel = model.Transform;
        return axle.Transform;
    }

    protected void Input(float throttle = 0f, float turn = 0f, float handbrake = 0f, float wheelie = 0f, float nitro = 0f) =>
        Bike.ScriptedInputs = new BikeInputs { Acceleration = throttle, HorizontalTurn = turn, Handbrake = handbrake, Wheelie = wheelie, Nitro = nitro };

    protected void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Scene.RunFrame(Step);
    }

    protected void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    /// <summary>Frames with the body held at a fixed velocity (the bike floats at that speed, wheels in the air).</summary>
    protected void FramesAtSpeed(int n, float mph)
    {
        for (int i = 0; i < n; i++)
        {
            Body.Velocity = new Vector3(0f, 0f, mph / BikeControl.MphPerMetrePerSecond);
            Scene.RunFrame(Step);
        }
    }
}
