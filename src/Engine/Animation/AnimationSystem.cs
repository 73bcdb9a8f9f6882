/*
 * Runs the registered animators in three passes per frame: pose them, fire the scene's IK
 * callbacks, then solve limbs for those still enabled. Animators register and leave as they are
 * enabled and disabled. Removals during the passes wait until the end, so the loops never skip an
 * entry because the list shifted.
 */
namespace TorusRider.Engine.Animation;

/// <summary>
/// The frame's animation step, after every LateUpdate: each enabled animator poses its bones, then the IK callbacks
/// set goals (which start at the posed limb ends), then the limbs are pinned.
/// </summary>
internal sealed class AnimationSystem : SceneSystem
{
    readonly List<Animator> animators = new();
    bool iterating;
    readonly List<Animator> pendingRemoval = new();

    public override int Order => 100;

    internal static AnimationSystem Of(Scene scene) => scene.GetSystem<AnimationSystem>() ?? scene.AddSystem(new AnimationSystem());

    internal int Count => animators.Count;

    internal void Add(Animator a)
    {
        // Enabling again during the passes cancels the waiting removal, which would otherwise drop
        // the animator when they end.
        pendingRemoval.Remove(a);
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (iterating) { if (!pendingRemoval.Contains(a)) pendingRemoval.Add(a); return; }
        animators.Remove(a);
    }

    protected internal override void AfterLateUpdate()
    {
        if (animators.Count == 0) return;
        float dt = Time.DeltaTime;
        iterating = true;
        try
        {
            for (int i = 0; i < animators.Count; i++) Run(animators[i], static (a, dt) => a.EvaluatePose(dt), dt);
            Scene.RunAnimatorIK(0);
            for (int i = 0; i < animators.Count; i++)
                if (animators[i].IsActiveAndEnabled) Run(animators[i], static (a, _) => a.SolveIK(), 0f);
        }
        finally
        {
            iterating = false;
            for (int i = 0; i < pendingRemoval.Count; i++) animators.Remove(pendingRemoval[i]);
            pendingRemoval.Clear();
        }
    }

    static void Run(Animator a, Action<Animator, float> step, float dt)
    {
        // Catching per animator and per step lets the others carry on when one throws.
        try { step(a, dt); }
        catch (Exception e) { Log.Exception(e, $"Animator on '{a.Name}'"); }
    }
}
