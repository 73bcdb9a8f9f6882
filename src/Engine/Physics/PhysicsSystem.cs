using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TorusRider.Engine.Physics;

/// <summary>
/// The scene's physics: a Jitter2 world behind the engine's bodies and colliders. Each fixed step it syncs moved
/// transforms into bodies, applies forces and kinematic moves, runs the wheels, lends terrain tiles to dynamic
/// bodies, steps the world, writes poses back, finds trigger overlaps and delivers trigger and collision events.
/// </summary>
internal sealed partial class PhysicsSystem : SceneSystem
{
    public override int Order => -100;

    internal readonly World world;
    readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// Each trigger stores its index in this list, so entries may be added and removed only through
    /// AddTrigger and RemoveTrigger.
    /// </summary>
    readonly List<Collider> triggers = new();
    readonly List<TerrainCollider> terrains = new();
    readonly List<WheelCollider> wheels = new();
    /// <summary>
    /// Bodies that have at least one wheel, each listed once; kept up as wheels find and lose their
    /// body.
    /// </summary>
    readonly List<Rigidbody> wheelBodies = new();
    /// <summary>
    /// Holds unbuilt joints too, which wait here for their bodies.
    /// </summary>
    readonly List<Joint> joints = new();
    /// <summary>
    /// Maps a shape's id to its owner for shapes now in the world. Attaching, detaching and the
    /// tile methods must keep it in step.
    /// </summary>
    readonly Dictionary<ulong, IOwnedShape> shapeOwners = new();
    /// <summary>
    /// Bodies and colliders whose transform changed; their queued flag keeps each from being listed
    /// twice.
    /// </summary>
    readonly List<Component> dirty = new();
    readonly List<Rigidbody> massQueue = new();
    /// <summary>
    /// Scratch list shared by PostStep and AfterPhysics; each clears it before use, so nothing may
    /// be kept in it between calls.
    /// </summary>
    readonly List<Rigidbody> writeList = new();
    readonly List<Collider> colliderBuffer = new();
    readonly List<Collider> staticColliders = new();
    // Boxes around everything a ray could hit besides terrain: rays that miss them skip the broad phase.
    JBoundingBox staticBounds, bodyBounds;
    /// <summary>
    /// A false flag means that the matching box holds nothing usable. The static box is remade when
    /// a query finds it dirty; the body box only grows between steps and is remade in PostStep.
    /// </summary>
    bool staticBoundsDirty, anyStaticBounds, anyBodyBounds;
    readonly Action<Arbiter> onBegin, onEnd;
    readonly World.WorldStep onPreSubStep, onPostSubStep;
    bool subscribedSubsteps;
    readonly List<Rigidbody> limited = new();
    readonly BroadFilter broadFilter;
    readonly NarrowFilter narrowFilter;
    /// <summary>
    /// Ids start at 1 because 0 marks an object that has none yet. Bodies and colliders draw from
    /// the same counter.
    /// </summary>
    int nextId = 1;
    int stepIndex;
    float lastDt = -1f;
    bool iterationsDirty = true;
    /// <summary>The body whose pose is being written back; its own colliders need no resync.</summary>
    Rigidbody? writingBody;
    bool disposed;

    // Settings (per scene; the static Physics class forwards to the current scene's system).
    internal Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// One row per layer, one bit per layer it collides with. Row 0 equal to 5 means that layer 0
    /// meets layers 0 and 2.
    /// </summary>
    internal readonly int[] layerMasks = new int[32];
    internal bool queriesHitTriggers = true;
    internal int defaultSolverIterations = 6, defaultSolverVelocityIterations = 4;
    internal bool multiThreaded;
    internal readonly HashSet<long> ignoredColliderPairs = new();

    public PhysicsSystem()
    {
        world = new World { SolveMode = SolveMode.Deterministic };
        for (int i = 0; i < 32; i++) layerMasks[i] = ~0;
        broadFilter = new BroadFilter(this);
        narrowFilter = new NarrowFilter();
        world.BroadPhaseFilter = broadFilter;
        world.NarrowPhaseFilter = narrowFilter;
        world.DynamicTree.Filter = TreeFilter;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        onPreSubStep = OnPreSubStep;
        onPostSubStep = OnPostSubStep;
        InitQueries();
    }

    /// <summary>The scene's physics system, made on first use.</summary>
    internal static PhysicsSystem Of(Scene scene)
    {
        // The disposed check matters because the static fields can outlive the scene's system; a
        // disposed one must not be handed out.
        if (ReferenceEquals(scene, lastScene) && lastSystem != null && !lastSystem.disposed) return lastSystem;
        PhysicsSystem system = scene.GetSystem<PhysicsSystem>() ?? scene.AddSystem(new PhysicsSystem());
        lastScene = scene;
        lastSystem = system;
        return system;
    }

    // The scene queried last (nearly always the only one), so queries skip the system lookup. Scenes live on the
    // game thread.
    static Scene? lastScene;
    static PhysicsSystem? lastSystem;

    internal int StepIndex => stepIndex;
    internal int NewId() => nextId++;
    internal int BodyCount => bodies.Count;
    internal int ActiveTileCount { get { int n = 0; foreach (TerrainCollider t in terrains) n += t.tiles?.ActiveCount ?? 0; return n; } }

    internal SolveMode SolveMode
    {
        get => world.SolveMode;
        set => world.SolveMode = value;
    }

    int substepSetting = 1;

    /// <summary>Least solver substeps per step; steps longer than 1/60 s get more.</summary>
    internal int Substeps
    {
        get => substepSetting;
        // The limit of 16 binds the setting only; FixedStep can still use more substeps for a long
        // step.
        set => substepSetting = Math.Clamp(value, 1, 16);
    }

    protected internal override void OnSceneDisposed()
    {
        if (disposed) return;
        // Set before the world goes, so that calls arriving during or after the teardown see the
        // flag and leave the world alone.
        disposed = true;
        world.Dispose();
    }
}
