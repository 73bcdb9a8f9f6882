using TorusRider.Content.World;

namespace TorusRider.Content.Traffic;

/// <summary>
/// The traffic manager of the game scene: one car template per model and paint colour, the spark template, the
/// impact source with its two sounds, the layer masks, and every map's lane network (map 0 wraps at its edge).
/// </summary>
public static class TrafficBuilder
{
    // Shared materials: every car of a model draws its body, trim, wheels and lamps as one batch each.
    static Material Paint => TrafficCarModels.BodyMaterial;
    static Material Trim => TrafficCarModels.BodyMaterial;
    static Material Lamp => TrafficCarModels.LampMaterial;

    public static TrafficLaneManager Build(GameWorld world)
    {
        WorldLayers.Register();
        var go = new GameObject("TrafficLaneManager");
        TrafficLaneManager m = go.AddComponent<TrafficLaneManager>();
        m.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.StopBecomePhysical;
        m.DistanceBetweenVehicles = 10f;
        // Map 0's roads are cut into pieces of at most 60 m, so a parked car must not stop the rest of a road.
        m.ShortRoadOptimization = false;
        m.RoadLayer = new LayerMask(1 << WorldLayers.Road);
        m.PlayerLayer = new LayerMask(1 << WorldLayers.Player);
        m.AILayer = new LayerMask(1 << WorldLayers.Traffic);
        for (int i = 0; i < world.Maps.Count; i++)
        {
            BuiltMap map = world.Maps[i];
            map.Traffic.WrapSize = map.Size;
            m.TrafficData.Add(map.Traffic);
        }
        foreach (GameObject t in Templates()) m.CarTemplates.Add(new CarData(t));
        m.HitParticle = TrafficEffects.SparkTemplate();
        var hit = new GameObject("Traffic Hit Source");
        AudioSource source = m.HitSource = hit.AddComponent<AudioSource>();
        // Heard where the hit is; its volume goes to 2 for the hardest hits, so it is made at half.
        source.SpatialBlend = 1f;
        source.Volume = 0.5f;
        source.MinDistance = 6f;
        source.MaxDistance = 250f;
        m.BigHitSound = TrafficEffects.BigHit;
        m.SmallHitSound = TrafficEffects.SmallHit;
        return m;
    }

    /// <summary>Every model in each of its colours, so a street shows a mix.</summary>
    public static List<GameObject> Templates()
    {
        var list = new List<GameObject>();
        foreach (TrafficCarModel model in TrafficCarModels.All)
            foreach (Color c in model.Colours) list.Add(Template(model, c));
        return list;
    }

    /// <summary>Past this the cars' contact shadows are not drawn (too small to see, and each costs its blended pixels).</summary>
    public const float ShadowDistance = 120f;

    public static GameObject Template(TrafficCarModel model, Color colour)
    {
        GameObject car = GameObject.CreateTemplate($"Traffic {model.Kind}");
        car.Layer = WorldLayers.Traffic;
        var body = car.AddComponent<Rigidbody>();
        body.Mass = model.Mass;
        body.IsKinematic = true;
        body.UseGravity = false;

        MeshRenderer.AddTo(GameObject.Create("Body", car.Transform), model.Paint, Paint).InstanceColor = colour;
        MeshRenderer.AddTo(GameObject.Create("Trim", car.Transform), model.Trim, Trim);
        // The car sits on its road (its origin on the road's surface), so its shadow rides along in its own frame.
        var shadow = GameObject.Create("Contact Shadow", car.Transform);
        shadow.Transform.LocalPosition = new Vector3(0f, ContactShadow.Lift, model.ColliderCenter.Z);
        MeshRenderer.AddTo(shadow, ContactShadow.Mesh(model.ColliderSize.X + 0.5f, model.ColliderSize.Z + 0.6f, 0.72f), ContactShadow.Material).MaxDistance = ShadowDistance;

        var colliderObj = GameObject.Create("Collider", car.Transform);
        colliderObj.Layer = WorldLayers.Traffic;
        var box = colliderObj.AddComponent<BoxCollider>();
        box.Center = model.ColliderCenter;
        box.Size = model.ColliderSize;

        var refs = car.AddComponent<VehicleRefData>();
        refs.Rigidbody = body;
        refs.ColliderObj = colliderObj;
        refs.CarHandlerScript = car.AddComponent<AICarHandler>();
        for (int i = 0; i < model.WheelPositions.Length; i++)
        {
            var wheel = GameObject.Create("Wheel " + i, car.Transform);
            wheel.Transform.LocalPosition = model.WheelPositions[i];
            MeshRenderer.AddTo(wheel, model.Wheel, Trim);
            refs.Wheels.Add(wheel.Transform);
        }

        // The lights-off object stands where the lights belong; the hazard-lights object starts hidden far below.
        var off = GameObject.Create("Lights Off", car.Transform);
        MeshRenderer.AddTo(off, model.LightsOff, Lamp);
        var on = GameObject.Create("Lights On", car.Transform);
        on.Transform.LocalPosition = new Vector3(0f, -10000f, 0f);
        MeshRenderer.AddTo(on, model.LightsOn, Lamp);
        refs.HazardLightsOff = off.Transform;
        refs.HazardLightsOn = on.Transform;

        var hornObj = GameObject.Create("Horn", car.Transform);
        AudioSource horn = hornObj.AddComponent<AudioSource>();
        horn.Clip = model.Horn;
        horn.SpatialBlend = 1f;
        horn.MinDistance = 5f;
        horn.MaxDistance = 120f;
        refs.HornAudio = horn;
        return car;
    }
}
