/*
 * Drives the objects and components of the running game. Components join through ComponentAdded,
 * and RefreshComponent is the central point that decides on Awake, OnEnable, OnDisable and the
 * callback lists. A frame is BeginFrame, optionally Render, then EndFrame; physics steps, Start
 * calls, updates, routines and systems run in a fixed order, and queued destruction comes near the
 * end. Exceptions from component callbacks run through Invoke are logged, so one failing component
 * does not stop the rest.
 */
namespace TorusRider.Engine.Core;

/// <summary>
/// The one running scene: its objects, the component lifecycle, routines, engine systems and the frame loop.
/// Creating a scene makes it current and resets the clock.
/// </summary>
public sealed class Scene : IDisposable
{
    public static Scene? Current { get; private set; }

    readonly List<GameObject> roots = new();
    readonly List<SceneSystem> systems = new();
    /// <summary>
    /// Components enabled but not yet started; startQueued on the component keeps it from being
    /// listed twice.
    /// </summary>
    readonly List<Component> pendingStart = new();
    readonly List<Component> pendingAwake = new();
    /// <summary>
    /// Due is in game time, so a delay stretches with the time scale and stands still while the
    /// game is suspended.
    /// </summary>
    readonly List<(object Target, double Due)> destroyQueue = new();
    internal readonly RoutineScheduler Routines = new();
    /// <summary>
    /// Each list gets functions to read and write its own slot field on the component; −1 there
    /// means the component is not in that list.
    /// </summary>
    readonly CallbackList updates = new(static c => c.updateSlot, static (c, s) => c.updateSlot = s);
    readonly CallbackList lateUpdates = new(static c => c.lateSlot, static (c, s) => c.lateSlot = s);
    readonly CallbackList fixedUpdates = new(static c => c.fixedSlot, static (c, s) => c.fixedSlot = s);
    readonly CallbackList animatorIK = new(static c => c.ikSlot, static (c, s) => c.ikSlot = s);
    /// <summary>
    /// Numbers components as they join, to settle ties between types of the same execution order.
    /// </summary>
    long nextSequence;
    int loadDepth;
    /// <summary>
    /// Scaled time not yet used up by physics steps; carried over to the next frame.
    /// </summary>
    float physicsAccumulator;
    bool disposed;

    public Scene()
    {
        // The old scene goes first, while it is still Current, so its OnDisable and OnDestroy
        // callbacks see their own scene. The clock is reset only after they have run.
        Current?.Dispose();
        Current = this;
        Time.Reset();
        Application.ResetQuit();
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public int UpdateCount => updates.Count;
    public int RoutineCount => Routines.Count;
    /// <summary>Scaled time left over for the next physics step, as a fraction of a step (for pose interpolation).</summary>
    public float PhysicsInterpolation => Time.FixedDeltaTime > 0f ? Math.Clamp(physicsAccumulator / Time.FixedDeltaTime, 0f, 1f) : 0f;

    // ---- systems ----

    public T AddSystem<T>(T system) where T : SceneSystem
    {
        system.Scene = this;
        // Keeps the systems sorted by Order, later ones after earlier ones of equal order: adding
        // a 10 to 0, 10, 20 puts it third. The frame calls them in this sequence.
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > system.Order) at--;
        systems.Insert(at, system);
        system.OnAttached();
        return system;
    }

    public T? GetSystem<T>() where T : SceneSystem
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        return null;
    }

    // ---- loading: Awake calls wait until the whole scene is built, then run in execution order ----

    /// <summary>While building a scene, defer Awake until <see cref="EndLoad"/>, which runs them in execution order.</summary>
    public void BeginLoad() => loadDepth++;

    public void EndLoad()
    {
        // Loads may nest and only the outermost end does the work: from depth 2 the first call
        // goes down to 1 and returns. A call without BeginLoad does nothing.
        if (loadDepth == 0 || --loadDepth > 0) return;
        // The depth is 0 by now, so components added by an Awake below are woken at once and do
        // not join this batch.
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        Array.Sort(batch, CompareOrder);
        foreach (Component c in batch)
        {
            // An earlier Awake may have destroyed, woken or deactivated this one. An inactive
            // component stays unawoken until its object is activated.
            if (c.destroyed || c.awoken || !c.owner.ActiveInHierarchy) continue;
            c.awoken = true;
            Invoke(c, static c => c.Awake());
        }
        // Enabling waits for a second pass, so an OnEnable can count on the batch's Awake calls
        // having run.
        foreach (Component c in batch) if (!c.destroyed) RefreshComponent(c);
        Time.MarkLevelLoaded();
    }

    /// <summary>
    /// Lower order first, then the order of joining the scene. Sequence numbers differ, so the
    /// result does not hang on the sort being stable.
    /// </summary>
    static int CompareOrder(Component a, Component b)
    {
        int oa = ComponentTypeInfo.Of(a.GetType()).Order, ob = ComponentTypeInfo.Of(b.GetType()).Order;
        return oa != ob ? oa.CompareTo(ob) : a.sequence.CompareTo(b.sequence);
    }

    // ---- lifecycle ----

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void ComponentAdded(Component c)
    {
        if (c is Transform) return;
        // Numbered before the refresh, which may queue the component for sorting. Joining again
        // after a move gives a new number.
        c.sequence = nextSequence++;
        RefreshComponent(c);
    }

    /// <summary>
    /// Takes the component out of the callback lists and stops its routines, without calling
    /// OnDisable. The owner's Scene must still be this one.
    /// </summary>
    internal void ComponentLeaving(Component c)
    {
        if (c is Transform) return;
        if (c.enabledInScene)
        {
            c.enabledInScene = false;
            Unregister(c);
        }
        Routines.StopAll(c);
    }

    /// <summary>Brings a component's calls in line with its enabled flag and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c is Transform || c.owner.Scene != this) return;
        GameObject go = c.owner;
        // Awake runs once, the first time the object is active, even when the component itself is
        // disabled.
        if (go.ActiveInHierarchy && !c.awoken && !c.destroyed)
        {
            if (loadDepth > 0)
            {
                // During a load the component is only noted, once; EndLoad wakes it and refreshes
                // it again.
                if (!pendingAwake.Contains(c)) pendingAwake.Add(c);
                return;
            }
            c.awoken = true;
            Invoke(c, static c => c.Awake());
            // Awake may have moved the object out of this scene, which then has no more say over
            // it.
            if (c.owner.Scene != this) return;
        }
        if (!c.awoken) return;
        bool on = go.ActiveInHierarchy && c.Enabled && !c.destroyed;
        if (on == c.enabledInScene)
        {
            // Routines end when the object goes inactive or the component is destroyed. Turning
            // off only the component's enabled flag leaves them running.
            if (!go.ActiveInHierarchy || c.destroyed) Routines.StopAll(c);
            return;
        }
        // Stored before the callbacks, so an OnEnable or OnDisable that switches the component
        // again re-enters with the right state.
        c.enabledInScene = on;
        if (on)
        {
            Register(c);
            Invoke(c, static c => c.OnEnable());
            // Start comes once in a component's life, and later than OnEnable: it waits for the
            // next RunPendingStarts.
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                pendingStart.Add(c);
            }
        }
        else
        {
            Unregister(c);
            if (!go.ActiveInHierarchy || c.destroyed) Routines.StopAll(c);
            Invoke(c, static c => c.OnDisable());
        }
    }

    void Register(Component c)
    {
        // Only the calls the type is recorded as having are listed, so a component without an
        // Update costs nothing in that pass.
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate) updates.Add(c);
        if (info.HasLateUpdate) lateUpdates.Add(c);
        if (info.HasFixedUpdate) fixedUpdates.Add(c);
        if (info.HasAnimatorIK) animatorIK.Add(c);
    }

    void Unregister(Component c)
    {
        if (c.updateSlot != -1) updates.Remove(c);
        if (c.lateSlot != -1) lateUpdates.Remove(c);
        if (c.fixedSlot != -1) fixedUpdates.Remove(c);
        if (c.ikSlot != -1) animatorIK.Remove(c);
    }

    /// <summary>
    /// Repeats until the queue is empty, because a Start may enable further components; those form
    /// the next round, sorted among themselves.
    /// </summary>
    void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            // Moved into a list kept for it, so components enabled during a ride start without a new array; a
            // Start that runs this again (rare) gets a list of its own.
            List<Component> batch = startingBatch ? new List<Component>(pendingStart) : startBatch;
            if (!startingBatch) { batch.Clear(); batch.AddRange(pendingStart); }
            pendingStart.Clear();
            if (batch.Count > 1) batch.Sort(CompareOrder);
            // Only the outermost call may clear the shared list and the flag; a nested one would
            // empty the list its caller is still walking.
            bool outer = !startingBatch;
            startingBatch = true;
            try { StartAll(batch); }
            finally
            {
                if (outer) { startingBatch = false; startBatch.Clear(); }
            }
        }
    }

    readonly List<Component> startBatch = new();
    bool startingBatch;

    static void StartAll(List<Component> batch)
    {
        foreach (Component c in batch)
        {
            c.startQueued = false;
            // A component disabled since it was queued is skipped but not marked as started, so
            // enabling it again queues it again.
            if (c.started || !c.enabledInScene) continue;
            c.started = true;
            Invoke(c, static c => c.Start());
        }
    }

    /// <summary>
    /// Logs an exception with the component's type and object name and goes on, so the caller's
    /// loop reaches the other components.
    /// </summary>
    static void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.Name}'"); }
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame up to and including the animation step: input, physics steps, Update, routines, LateUpdate,
    /// animation. Then call <see cref="Render"/> (when drawing) and <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame(float realDelta)
    {
        // Time must not run backwards, and a NaN would spoil every clock it is added to.
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        Time.FrameSerial++;
        Time.UnscaledDeltaTime = realDelta;
        Time.AdvanceRealtime(realDelta);
        Time.UnscaledTimeAsDouble += realDelta;
        // The real time is capped before scaling. With a maximum of 0.1 and a scale of 0.5, a 2 s
        // stall moves the game by 0.05 s, which also limits the physics steps of that frame.
        float scaled = MathF.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.GameTimeAsDouble += scaled;
        Application.IsPlaying = true;

        // Runs before the suspension check, so a change made by a system here already counts for
        // this frame.
        for (int i = 0; i < systems.Count; i++) CallSystem(systems[i], static s => s.BeginFrame());
        if (IsSuspended)
        {
            // Covered by a full-screen advert, as a phone app is while the platform shows one: game time stands
            // still and nothing of the game runs; the systems still poll, deliver the advert's events and draw.
            Time.GameTimeAsDouble -= scaled;
            Time.DeltaTime = 0f;
            // Walks the enabled components that have an Update. One with both interfaces gets only
            // its Update, and one that follows input but has no Update is not reached.
            updates.Run(static c =>
            {
                if (c is IActsAsPlayer) c.Update();
                else if (c is IFollowsInputWhileSuspended f) f.FollowInputWhileSuspended();
            });
            return;
        }
        RunPendingStarts();

        float step = Time.FixedDeltaTime;
        physicsAccumulator += scaled;
        // A step of zero would never use up the accumulator, so physics is left out altogether.
        if (step > 0f)
        {
            // A small tolerance so that 0.015 s steps at 60 fps do not drift by float error.
            while (physicsAccumulator >= step - 1e-6f)
            {
                // With a step of 0.02, a frame of 0.05 s runs two steps and leaves 0.01 for the
                // next frame.
                physicsAccumulator -= step;
                Time.InFixedTimeStep = true;
                // Code called during a step sees the step's length as DeltaTime; the frame's own
                // value is put back after the loop.
                Time.DeltaTime = step;
                Time.FixedTimeAsDouble += step;
                for (int i = 0; i < systems.Count; i++) systems[i].BeforeFixedStep();
                fixedUpdates.Run(static c => c.FixedUpdate());
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(step);
                Routines.AfterFixedStep();
                Time.InFixedTimeStep = false;
                // Components enabled during this step get their Start before the next step can
                // call their FixedUpdate.
                RunPendingStarts();
            }
            // The tolerance above can leave a tiny negative rest, down to about −0.000001.
            if (physicsAccumulator < 0f) physicsAccumulator = 0f;
        }
        Time.DeltaTime = scaled;
        for (int i = 0; i < systems.Count; i++) CallSystem(systems[i], static s => s.AfterPhysics());

        // Start calls are run before Update and again before LateUpdate, so a component enabled in
        // between is started before its first call of either kind.
        RunPendingStarts();
        updates.Run(static c => c.Update());
        Routines.AfterUpdate();
        RunPendingStarts();
        lateUpdates.Run(static c => c.LateUpdate());
        for (int i = 0; i < systems.Count; i++) CallSystem(systems[i], static s => s.AfterLateUpdate());
    }

    /// <summary>Calls the IK pass of every component that has one (the animation system calls this).</summary>
    public void RunAnimatorIK(int layer)
    {
        // Passed through a field because the static lambda cannot capture the argument; this way
        // no closure is allocated per call.
        ikLayer = layer;
        animatorIK.Run(static c => c.OnAnimatorIK(c.owner.Scene!.ikLayer));
    }

    int ikLayer;

    public void Render()
    {
        for (int i = 0; i < systems.Count; i++) CallSystem(systems[i], static s => s.Render());
    }

    public void EndFrame()
    {
        // Routines go first, so an undelayed Destroy they ask for is still carried out in this
        // frame.
        Routines.EndOfFrame();
        ProcessDestroyQueue();
        for (int i = 0; i < systems.Count; i++) CallSystem(systems[i], static s => s.EndFrame());
        // Counts completed frames, while FrameSerial goes up at the start of the frame and is what
        // the routines compare.
        Time.FrameCount++;
    }

    /// <summary>A whole frame without drawing.</summary>
    /// <summary>
    /// The platform has suspended the game (a full-screen advert covers it): frames poll input, raise the services'
    /// events and draw, but run no physics, updates, routines or late updates, and game time stands still.
    /// </summary>
    public bool IsSuspended { get; private set; }

    /// <summary>Suspends or resumes the game; the pause callbacks run on each change.</summary>
    public void SetSuspended(bool suspended)
    {
        if (suspended == IsSuspended) return;
        // Set before the callbacks, so they already read the new state.
        IsSuspended = suspended;
        SendPause(suspended);
    }

    public void RunFrame(float realDelta)
    {
        BeginFrame(realDelta);
        EndFrame();
    }

    /// <summary>
    /// Does for systems what Invoke does for components: an exception is logged under the system's
    /// type and the next system still runs.
    /// </summary>
    static void CallSystem(SceneSystem s, Action<SceneSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Log.Exception(e, s.GetType().Name); }
    }

    // ---- application events ----

    public void SendFocus(bool focused)
    {
        Application.IsFocused = focused;
        ForEachEnabled(c => c.OnApplicationFocus(focused));
    }

    public void SendPause(bool paused) => ForEachEnabled(c => c.OnApplicationPause(paused));

    public void SendQuit() => ForEachEnabled(static c => c.OnApplicationQuit());

    /// <summary>
    /// Collects all the components before calling any, so callbacks may change the tree. The
    /// enabled state is checked again just before each call, as an earlier callback may have
    /// switched a component off.
    /// </summary>
    void ForEachEnabled(Action<Component> call)
    {
        var list = new List<Component>();
        var one = new List<Component>();
        // GetComponentsInChildren clears its list, so gather each root's components apart.
        foreach (GameObject root in roots.ToArray())
        {
            root.GetComponentsInChildren(one, false);
            list.AddRange(one);
        }
        foreach (Component c in list)
            if (c.enabledInScene) Invoke(c, call);
    }

    // ---- destroy ----

    internal void QueueDestroy(object target, float delay) => destroyQueue.Add((target, Time.GameTimeAsDouble + MathF.Max(0f, delay)));

    void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        double now = Time.GameTimeAsDouble;
        // Due entries leave the queue before anything is destroyed, so an OnDestroy may queue
        // more; those wait for the next EndFrame.
        var due = new List<object>();
        // Walks backwards so that removing an entry does not shift those still to be read. That
        // reverses the due list, and the second backward loop restores the order: A, B, C is
        // collected as C, B, A and destroyed as A, B, C.
        for (int i = destroyQueue.Count - 1; i >= 0; i--)
        {
            if (destroyQueue[i].Due > now + 1e-6f) continue;
            due.Add(destroyQueue[i].Target);
            destroyQueue.RemoveAt(i);
        }
        for (int i = due.Count - 1; i >= 0; i--)
        {
            if (due[i] is GameObject go) DestroyNow(go);
            else if (due[i] is Component c) DestroyNow(c);
        }
    }

    /// <summary>
    /// Destroys a whole branch at once. The components are gathered before they are marked, since
    /// the search skips destroyed ones, and everything is marked before the first callback, so a
    /// callback that destroys part of the same branch returns at once.
    /// </summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = new List<Component>();
        go.GetComponentsInChildren(all, includeInactive: true);
        var objects = new List<GameObject>();
        CollectObjects(go, objects);
        foreach (GameObject o in objects) o.MarkDestroyed();
        foreach (Component c in all) c.destroyed = true;
        // Deactivate first so every OnDisable runs, then the destroy calls.
        foreach (GameObject o in objects) o.RecomputeActive();
        // Catches components that are still registered after the recompute and ends the routines
        // of all of them.
        foreach (Component c in all)
        {
            if (c.enabledInScene) { c.enabledInScene = false; Unregister(c); Invoke(c, static c => c.OnDisable()); }
            Routines.StopAll(c);
        }
        // A component that never had its Awake gets no OnDestroy either.
        foreach (Component c in all)
            if (c.awoken && c is not Transform) Invoke(c, static c => c.OnDestroy());
        // Unlinked last, so the callbacks can still reach the parent.
        Transform? parent = go.Transform.parent;
        if (parent != null) parent.children.Remove(go.Transform);
        else roots.Remove(go);
    }

    static void CollectObjects(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform t in go.Transform.children) CollectObjects(t.GameObject, into);
    }

    internal void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        // OnDisable comes before OnDestroy, as with a whole object. The cleared flag also makes a
        // Start that is still queued be skipped.
        if (c.enabledInScene) { c.enabledInScene = false; Unregister(c); Invoke(c, static c => c.OnDisable()); }
        Routines.StopAll(c);
        if (c.awoken) Invoke(c, static c => c.OnDestroy());
        c.owner.DetachComponent(c);
    }

    // ---- finding ----

    public GameObject? Find(string name, bool includeInactive)
    {
        // A path is split at the first slash: "A/B/C" looks for roots named "A" and asks each for
        // "B/C". Roots may share a name, so the next one is tried when the rest is not found.
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string first = name[..slash];
            foreach (GameObject r in roots)
            {
                if (r.Name != first) continue;
                Transform? t = r.Transform.Find(name[(slash + 1)..]);
                if (t != null && (includeInactive || t.GameObject.ActiveInHierarchy)) return t.GameObject;
            }
            return null;
        }
        foreach (GameObject r in roots)
        {
            GameObject? f = FindIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        // Below an inactive object nothing is active, so the whole branch can be skipped.
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (Transform c in go.Transform.children)
        {
            GameObject? f = FindIn(c.GameObject, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        var all = FindAllWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// Active objects only, depth first in root order, parents before children; FindWithTag returns
    /// the first of these.
    /// </summary>
    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject r in roots) Walk(r);
        return list.ToArray();

        void Walk(GameObject go)
        {
            if (!go.ActiveInHierarchy) return;
            if (go.Tag == tag) list.Add(go);
            foreach (Transform c in go.Transform.children) Walk(c.GameObject);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        // Roots are tried in order, each searched depth first, so the first match in the tree
        // wins.
        foreach (GameObject r in roots)
        {
            T? c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    // ---- instantiate ----

    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        GameObject clone = SceneCloner.Clone(original);
        // The pose is set before the copy enters the scene, so its Awake already finds it in
        // place. Without a position the rotation is ignored.
        if (position.HasValue) clone.Transform.SetLocalPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
        if (parent != null)
        {
            if (position.HasValue)
            {
                // Position and rotation are world values.
                clone.Transform.SetParent(parent, true);
            }
            else clone.Transform.SetParent(parent, false);
        }
        else
        {
            AddRoot(clone);
            // Joining gives the components their sequence numbers; the recompute then switches the
            // branch on, parents before children.
            clone.MoveToScene(this);
            clone.RecomputeActive();
        }
        return clone;
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set first, so a callback that disposes the scene again returns at once.
        disposed = true;
        // Objects go before the systems, so OnDisable and OnDestroy can still use GetSystem. The
        // copy is needed because each call removes its root from the list.
        foreach (GameObject r in roots.ToArray()) DestroyNow(r);
        Routines.Clear();
        foreach (SceneSystem s in systems) CallSystem(s, static s => s.OnSceneDisposed());
        systems.Clear();
        // Cleared last, and only when no other scene has taken the place.
        if (Current == this) Current = null;
    }
}
