/*
 * Pins down the order and timing of component lifecycle calls. Tests attach a Recorder, drive
 * frames by hand through a headless host and compare the journal of calls with the expected
 * sequence. The recorders here mostly have no Id, so their entries begin with a bare dot. xUnit
 * builds a new instance of the class for each test, which gives each one its own host, disposed
 * afterwards.
 */
namespace TorusRider.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void First_frames_run_in_contract_order()
    {
        // A fixed step as long as the host's frame gives one FixedUpdate per frame, which makes
        // the whole sequence predictable.
        Time.FixedDeltaTime = 1f / 60f;
        var journal = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Journal = journal; // Awake and OnEnable already ran into the old list
        Assert.Empty(journal);
        host.Step(2);
        Assert.Equal(new[]
        {
            ".Start", ".FixedUpdate", ".Update", ".LateUpdate",
            ".FixedUpdate", ".Update", ".LateUpdate",
        }, journal);
    }

    [Fact]
    public void Add_on_active_object_awakes_and_enables_at_once()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, r.Journal);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_activated_and_disable_stops_updates()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Journal);
        go.SetActive(true);
        host.Step();
        go.SetActive(false);
        host.Step();
        // FixedUpdate is filtered out because how often it runs depends on the fixed step's length
        // against the frame's. The single Update also proves that the frames before activation and
        // after deactivation made no call.
        Assert.Equal(new[] { ".Awake", ".OnEnable", ".Start", ".Update", ".LateUpdate", ".OnDisable" },
            r.Journal.Where(s => s != ".FixedUpdate").ToArray());
    }

    [Fact]
    public void Parent_deactivation_reaches_children_and_own_flag_is_kept()
    {
        var parent = new GameObject("p");
        var child = GameObject.Create("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        parent.SetActive(false);
        // ActiveSelf is the child's own flag, which the parent leaves alone; ActiveInHierarchy
        // also needs the parents to be active. That is why reactivating the parent alone brings
        // the recorder back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(r.IsActiveAndEnabled);
        Assert.Equal(".OnDisable", r.Journal[^1]);
        parent.SetActive(true);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabled_component_gets_no_frame_calls_but_start_waits_for_enable()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Disabling before the first frame leaves Start pending: OnDisable comes at once, while
        // Start waits for the first frame in which the component is enabled.
        r.Enabled = false;
        host.Step(2);
        Assert.Equal(new[] { ".Awake", ".OnEnable", ".OnDisable" }, r.Journal);
        r.Enabled = true;
        host.Step();
        Assert.Contains(".Start", r.Journal);
        Assert.Contains(".Update", r.Journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_immediate_destroy_is_not()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        host.Step();
        GameObject.Destroy(go);
        // Destroy only marks the object, which can still be found until the next frame ends.
        Assert.False(go.IsDestroyed);
        Assert.NotNull(GameObject.Find("a"));
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        Assert.Equal(new[] { ".OnDisable", ".OnDestroy" }, r.Journal.TakeLast(2));

        var b = new GameObject("b");
        var rb = b.AddComponent<Recorder>();
        GameObject.DestroyImmediate(b);
        Assert.Null(GameObject.Find("b"));
        // No frame ran for this object, so there is no Start, yet OnDisable still comes before
        // OnDestroy.
        Assert.Equal(new[] { ".Awake", ".OnEnable", ".OnDisable", ".OnDestroy" }, rb.Journal);
    }

    [Fact]
    public void Execution_order_sorts_awake_during_load_and_start()
    {
        var journal = new List<string>();
        // Between BeginLoad and EndLoad, Awake is held back, which lets the journal and Id set
        // after AddComponent catch it. The late object is created first on purpose: only the
        // execution order can put the early one ahead. All Awake calls come before the first
        // OnEnable.
        host.Scene.BeginLoad();
        var late = new GameObject("late").AddComponent<Recorder>();
        late.Journal = journal; late.Id = "late";
        var early = new GameObject("early").AddComponent<EarlyRecorder>();
        early.Journal = journal; early.Id = "early";
        host.Scene.EndLoad();
        host.Step();
        Assert.Equal(new[] { "early.Awake", "late.Awake", "early.OnEnable", "late.OnEnable", "early.Start", "late.Start" },
            journal.Where(s => s.EndsWith("Awake") || s.EndsWith("OnEnable") || s.EndsWith("Start")).ToArray());
        // Per-frame calls follow the same order.
        Assert.True(journal.IndexOf("early.Update") < journal.IndexOf("late.Update"));
    }

    [Fact]
    public void Quit_reaches_every_enabled_component_once()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        host.Step();
        host.Quit();
        // The second call must change nothing: Assert.Single fails on two entries as well as on
        // none.
        host.Quit();
        Assert.Single(r.Journal, ".OnApplicationQuit");
    }

    [Fact]
    public void Frame_limit_quits_and_runs_quit_callbacks()
    {
        using var limited = new HeadlessHost(new HostOptions { Headless = true, Frames = 5, DataDir = Path.GetTempPath() });
        // Created after the limited host so that it joins that host's scene and not the fixture's;
        // the five updates below depend on it.
        var r = new GameObject("a").AddComponent<Recorder>();
        limited.Run();
        Assert.Equal(5, limited.Stats.Frames);
        Assert.Equal(5, r.Journal.Count(s => s == ".Update"));
        Assert.Single(r.Journal, ".OnApplicationQuit");
    }

    [Fact]
    public void Exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        var go = new GameObject("a");
        go.AddComponent<Thrower>();
        var r = go.AddComponent<Recorder>();
        // Capture has to begin before the step, or the error would be logged unseen.
        using var log = Log.Capture();
        host.Step();
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        Assert.Contains(".Update", r.Journal);
    }

    class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
