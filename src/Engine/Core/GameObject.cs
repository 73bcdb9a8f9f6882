/*
 * Ties a transform, a component list and two active flags into one node of the scene tree. Adding,
 * moving, switching or destroying an object changes the lists here and then hands its components
 * to the Scene, which runs the lifecycle callbacks. SetActive and ReparentInternal both end in
 * RecomputeActive, which passes a changed state down through the children. An object without a
 * scene is a template and stays inactive, so no lifecycle callback runs for its components. The
 * static calls for finding, copying and destroying forward to a scene, with a short path of their
 * own for templates.
 */
namespace TorusRider.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an own active flag, a transform and components.
/// Objects made with <see cref="CreateTemplate"/> live outside the scene and only serve to be instantiated.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// In the order they were added, with the transform first because the constructor puts it
    /// there; lookups return the first match in this order.
    /// </summary>
    readonly List<Component> components = new();
    bool activeSelf = true;
    /// <summary>
    /// Cached result of RecomputeActive: the own flag combined with the whole chain of parents.
    /// Code that changes the own flag, the parent or the scene has to recompute it.
    /// </summary>
    bool activeInHierarchy;
    int layer;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>The scene the object is in; null for a template.</summary>
    public Scene? Scene { get; private set; }
    public bool IsTemplate => Scene == null;
    public bool IsDestroyed { get; private set; }

    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns a negative number into a very large one, so one comparison rejects
            // both ends: −1 becomes 4294967295.
            if ((uint)value >= 32) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 … 31.");
            layer = value;
        }
    }

    /// <summary>A new root object in the current scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Scene.Current ?? throw new InvalidOperationException("No current scene."))
    {
    }

    /// <summary>
    /// With a scene the object starts as an active root, and the flag can be set directly because
    /// there is no component yet that needs a callback. With null it stays a template and is in no
    /// root list.
    /// </summary>
    internal GameObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.owner = this;
        components.Add(Transform);
        Scene = scene;
        if (scene != null)
        {
            activeInHierarchy = true;
            scene.AddRoot(this);
        }
    }

    /// <summary>A template: kept out of the scene, never updated, copied by <see cref="Instantiate"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    /// <summary>A new object under a parent, in the parent's scene (or template).</summary>
    public static GameObject Create(string name, Transform? parent)
    {
        if (parent == null) return new GameObject(name);
        // Made without a scene so that it does not enter the root list first; setting the parent
        // then brings it into the parent's scene, or leaves it a template under a template.
        var go = new GameObject(name, null);
        go.Transform.SetParent(parent, false);
        return go;
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RecomputeActive();
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Works out the effective state from the scene, the destroyed flag, the own flag and the
    /// parent's cached state, so a parent must be up to date before its children. A child with its
    /// own flag on under an inactive parent comes out false. When the result is unchanged the walk
    /// stops, since nothing the children depend on has moved.
    /// </summary>
    internal void RecomputeActive()
    {
        Transform? p = Transform.parent;
        bool now = Scene != null && !IsDestroyed && activeSelf && (p == null || p.GameObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Copies: a callback may add or remove components or children.
        Component[] snapshot = components.ToArray();
        // The scene is read again for each component, because a callback may have taken the object
        // out of it.
        foreach (Component c in snapshot) Scene?.RefreshComponent(c);
        foreach (Transform child in Transform.children.ToArray()) child.GameObject.RecomputeActive();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The type needs a public parameterless constructor, as Activator calls it. Transform is
    /// refused because each object gets its one transform from the constructor.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The owner must be set before the scene hears of the component, since the scene reads it at
    /// once. On an active object outside a load, Awake and OnEnable have already run when this
    /// returns.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c.owner = this;
        components.Add(c);
        Scene?.ComponentAdded(c);
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    internal List<Component> ComponentList => components;

    /// <summary>
    /// The constraint is only "class", so an interface works as well as a component type. Destroyed
    /// components still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The "!" only quiets the compiler: on a false return the out value is null.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are never active in the hierarchy, so they are let through here; otherwise a
        // search in one would find nothing without includeInactive.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        foreach (Transform child in Transform.children)
        {
            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Clears the list once and then collects depth first, an object's own components before those
    /// of its children. An inactive object ends its whole branch unless includeInactive is set.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(GameObject go, List<T> results, bool includeInactive)
        {
            if (!includeInactive && !go.activeInHierarchy && !go.IsTemplate) return;
            foreach (Component c in go.components)
                if (c is T t && !c.destroyed) results.Add(t);
            foreach (Transform child in go.Transform.children) Collect(child.GameObject, results, includeInactive);
        }
    }

    /// <summary>
    /// Starts with the object itself and climbs to the root; inactive objects are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- hierarchy ----

    internal static void ReparentInternal(Transform t, Transform? newParent)
    {
        // The lists are changed first, then the scene, then the active state, because each step
        // reads what the one before has set. A null parent makes the object a root of the scene it
        // was already in.
        GameObject go = t.GameObject;
        Scene? oldScene = go.Scene;
        if (t.parent != null) t.parent.children.Remove(t);
        else oldScene?.RemoveRoot(go);
        t.parent = newParent;
        Scene? newScene = newParent == null ? oldScene : newParent.GameObject.Scene;
        if (newParent != null) newParent.children.Add(t);
        else newScene?.AddRoot(go);
        if (newScene != oldScene) go.MoveToScene(newScene);
        go.RecomputeActive();
    }

    /// <summary>
    /// Components leave the old scene while Scene still names it, and join the new one only after
    /// Scene is changed, because RefreshComponent ignores components whose owner is elsewhere.
    /// Objects coming from a template are still inactive here, so joining only numbers their
    /// components; Awake follows when the caller recomputes the active state.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        Scene? old = Scene;
        if (old != null)
            foreach (Component c in components.ToArray()) old.ComponentLeaving(c);
        Scene = scene;
        if (scene != null)
            foreach (Component c in components.ToArray()) scene.ComponentAdded(c);
        foreach (Transform child in Transform.children.ToArray()) child.GameObject.MoveToScene(scene);
    }

    /// <summary>
    /// Only sets the flags. The scene calls RecomputeActive afterwards, and that is what triggers
    /// OnDisable.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeSelf = false;
    }

    // ---- finding ----

    /// <summary>An active object by name, or by a path "root/child/...".</summary>
    public static GameObject? Find(string name) => Scene.Current?.Find(name, includeInactive: false);

    public static GameObject? FindWithTag(string tag) => Scene.Current?.FindWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Scene.Current?.FindObjectOfType<T>(includeInactive);

    // ---- instantiate and destroy ----

    /// <summary>Copies an object (or template) with its children and components into the current scene.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Scene scene = Scene.Current ?? throw new InvalidOperationException("No current scene.");
        return scene.Instantiate(original, position, rotation, parent);
    }

    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        Scene scene = Scene.Current ?? throw new InvalidOperationException("No current scene.");
        // Null position and rotation leave the copy's own local pose as it is.
        return scene.Instantiate(original, null, null, parent);
    }

    /// <summary>Destroys at the end of this frame.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f) { if (obj != null) obj.Scene?.QueueDestroy(obj, delay); }

    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c == null) return;
        if (c is Transform) throw new InvalidOperationException("A transform is removed with its object.");
        c.GameObject.Scene?.QueueDestroy(c, delay);
        // A template has no scene and so no destroy queue; the component is taken off at once and
        // the delay has no effect.
        if (c.GameObject.IsTemplate) c.GameObject.DetachComponent(c);
    }

    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.Scene != null) obj.Scene.DestroyNow(obj);
        else
        {
            // A template is only unhooked from its parent and marked; no lifecycle callbacks run.
            obj.Transform.parent?.children.Remove(obj.Transform);
            obj.MarkDestroyed();
        }
    }

    public static void DestroyImmediate(Component? c)
    {
        if (c == null || c.destroyed) return;
        if (c.GameObject.Scene != null) c.GameObject.Scene.DestroyNow(c);
        else { c.destroyed = true; c.GameObject.DetachComponent(c); }
    }

    public override string ToString() => Name;

    /// <summary>
    /// Sets the flag without recomputing, so ActiveInHierarchy keeps its old value until
    /// RecomputeActive runs.
    /// </summary>
    internal void SetActiveSelfRaw(bool v) => activeSelf = v;
    /// <summary>
    /// Skips the range check of Layer, so the caller must pass 0 … 31.
    /// </summary>
    internal void SetLayerRaw(int v) => layer = v;
}
