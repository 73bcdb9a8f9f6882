using System.Collections;

namespace TorusRider.Engine.Core;

/// <summary>
/// Something attached to a scene object. Override the lifecycle methods you need; only enabled components on
/// active objects receive frame and step calls.
/// </summary>
public abstract class Component
{
    [NonSerialized] internal GameObject owner = null!;
    [NonSerialized] internal bool awoken, started, enabledInScene, destroyed, startQueued;
    [NonSerialized] internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1, ikSlot = -1;
    [NonSerialized] internal long sequence;
    bool enabled = true;

    public GameObject GameObject => owner;
    public Transform Transform => owner.Transform;
    public string Name { get => owner.Name; set => owner.Name = value; }
    public string Tag { get => owner.Tag; set => owner.Tag = value; }
    public bool CompareTag(string tag) => owner.Tag == tag;
    public bool IsDestroyed => destroyed;

    /// <summary>Whether this component takes part; a disabled one gets no frame or step calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Scene?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledInScene;

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => owner.AddComponent<T>();

    // Lifecycle, in the order the frame loop calls them.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnAnimatorIK(int layerIndex) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool isPaused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Starts a routine now; it runs to its first wait before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        Scene? scene = owner.Scene;
        if (scene == null || !owner.ActiveInHierarchy || destroyed)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive!");
            var dead = new Coroutine(this, routine);
            dead.Stop();
            return dead;
        }
        return scene.Routines.Start(this, routine);
    }

    public override string ToString() => $"{owner?.Name ?? "?"} ({GetType().Name})";
}
