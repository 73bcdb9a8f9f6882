namespace TorusRider.Engine.Core;

/// <summary>
/// A scene-wide engine service (physics, input, rendering, UI, audio) that the frame loop calls at fixed points.
/// Lower <see cref="Order"/> runs first within each phase.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;
    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }
    /// <summary>Before anything else in a frame (input polling).</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>Once per physics step, before every FixedUpdate.</summary>
    protected internal virtual void BeforeFixedStep() { }
    /// <summary>Once per physics step, after every FixedUpdate.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After the physics steps of a frame, before Update.</summary>
    protected internal virtual void AfterPhysics() { }
    /// <summary>After LateUpdate: animation and IK.</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>Draws (window host only).</summary>
    protected internal virtual void Render() { }
    /// <summary>After end-of-frame routines and deferred destroys.</summary>
    protected internal virtual void EndFrame() { }
    protected internal virtual void OnSceneDisposed() { }
}
