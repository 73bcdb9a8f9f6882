using Jitter2;

namespace TorusRider.Engine.Physics;

/// <summary>
/// Scene-wide physics settings and queries, for the current scene (its physics is made on first use). Settings
/// belong to the scene: a new scene starts from the defaults.
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.AllLayers;
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycast;

    static PhysicsSystem? System
    {
        get
        {
            Scene? s = Scene.Current;
            return s != null ? PhysicsSystem.Of(s) : NoScene();
        }
    }

    static PhysicsSystem? NoScene()
    {
        Log.Warning("Physics: no scene is running.");
        return null;
    }

    /// <summary>Acceleration of gravity, metres per second squared (default (0, −9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => System?.gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Log.Warning($"Physics: gravity {value} is not valid."); return; }
            if (System is { } s) s.gravity = value;
        }
    }

    /// <summary>Whether queries report triggers unless told otherwise (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => System?.queriesHitTriggers ?? true;
        set { if (System is { } s) s.queriesHitTriggers = value; }
    }

    /// <summary>The solver's least position iteration count (bodies may ask for more).</summary>
    public static int DefaultSolverIterations
    {
        get => System?.defaultSolverIterations ?? 6;
        set { if (System is { } s) { s.defaultSolverIterations = Math.Clamp(value, 1, 255); s.MarkIterationsDirty(); } }
    }

    /// <summary>The solver's least velocity iteration count (bodies may ask for more).</summary>
    public static int DefaultSolverVelocityIterations
    {
        get => System?.defaultSolverVelocityIterations ?? 4;
        set { if (System is { } s) { s.defaultSolverVelocityIterations = Math.Clamp(value, 0, 255); s.MarkIterationsDirty(); } }
    }

    /// <summary>
    /// Solve contacts in a repeatable order so that runs repeat bit for bit (default true). Off is faster but
    /// varies from run to run.
    /// </summary>
    public static bool Deterministic
    {
        get => System?.SolveMode != SolveMode.Regular;
        set { if (System is { } s) s.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular; }
    }

    /// <summary>Use worker threads inside the step (default false: the step runs on the game thread).</summary>
    public static bool Multithreaded
    {
        get => System?.multiThreaded ?? false;
        set { if (System is { } s) s.multiThreaded = value; }
    }

    /// <summary>Solver substeps per physics step (default 1). More hold joints and stacks tighter, at a cost.</summary>
    public static int Substeps
    {
        get => System?.Substeps ?? 1;
        set { if (System is { } s) s.Substeps = value; }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, direction, maxDistance, out Vector3 dir) || System is not { } s)
        {
            hit = default;
            return false;
        }
        return s.Raycast(origin, dir, maxDistance, layerMask, queryTriggerInteraction, out hit);
    }

    /// <summary>Every collider along a ray, nearest first (allocates the array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(origin, direction, maxDistance, out Vector3 dir) || System is not { } s) return [];
        var list = new List<RaycastHit>();
        s.RaycastAll(origin, dir, maxDistance, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    /// <summary>Every collider along a ray, nearest first, into a list the caller keeps.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!CheckRay(origin, direction, maxDistance, out Vector3 dir) || System is not { } s) return 0;
        s.RaycastAll(origin, dir, maxDistance, layerMask, queryTriggerInteraction, results);
        return results.Count;
    }

    /// <summary>Colliders touching a sphere (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PhysicsMath.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius))
        {
            Log.Warning($"Physics.OverlapSphere: centre {center} or radius {radius} is not valid.");
            return 0;
        }
        System?.OverlapSphere(center, radius, layerMask, queryTriggerInteraction, results);
        return results.Count;
    }

    /// <summary>Stops (or restarts) collisions between two layers; triggers between them stop too.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) { Log.Warning($"Physics.IgnoreLayerCollision: layers {layer1}, {layer2} are not 0 … 31."); return; }
        if (System is not { } s) return;
        if (ignore)
        {
            s.layerMasks[layer1] &= ~(1 << layer2);
            s.layerMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            s.layerMasks[layer1] |= 1 << layer2;
            s.layerMasks[layer2] |= 1 << layer1;
        }
    }

    /// <summary>Stops (or restarts) collisions and triggers between two particular colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        if (System is not { } s) return;
        if (collider1.id == 0) collider1.id = s.NewId();
        if (collider2.id == 0) collider2.id = s.NewId();
        long key = collider1.id < collider2.id ? ((long)collider1.id << 32) | (uint)collider2.id : ((long)collider2.id << 32) | (uint)collider1.id;
        if (ignore) s.ignoredColliderPairs.Add(key);
        else s.ignoredColliderPairs.Remove(key);
    }

    /// <summary>Stopwatch ticks every wheel collider together took in the last physics step (benchmarks).</summary>
    public static long LastWheelStepTicks => System?.wheelTicks ?? 0;

    static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        // The common case (finite, unit direction) stays small enough to inline; the rest is checked apart.
        float sq = direction.X * direction.X + direction.Y * direction.Y + direction.Z * direction.Z;
        if (sq > 0.99999f && sq < 1.00001f && maxDistance > 0f && float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z))
        {
            dir = direction;
            return true;
        }
        return CheckRaySlow(origin, direction, maxDistance, out dir);
    }

    static bool CheckRaySlow(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!PhysicsMath.IsFinite(origin) || float.IsNaN(maxDistance))
        {
            Log.Warning($"Physics.Raycast: origin {origin} or distance {maxDistance} is not valid.");
            return false;
        }
        if (!(maxDistance > 0f)) return false;
        if (!PhysicsMath.TryNormalize(direction, out dir))
        {
            Log.Warning($"Physics.Raycast: direction {direction} has no length.");
            return false;
        }
        return true;
    }
}
