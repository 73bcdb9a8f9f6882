/*
 * Checks when coroutines start, resume and stop. A RoutineHost runs small iterator methods that
 * write to a shared log after each wait, and the tests step a headless host by hand and compare
 * the log. The log's order and content are therefore the evidence of which frame or phase resumed
 * a routine. Host, runner and log are new for each test.
 */
using System.Collections;

namespace TorusRider.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly RoutineHost runner;
    readonly List<string> log = new();

    public RoutineTests() => runner = new GameObject("runner").AddComponent<RoutineHost>();
    public void Dispose() => host.Dispose();

    IEnumerator Frames()
    {
        log.Add($"start {Time.FrameCount}");
        yield return null;
        log.Add($"next {Time.FrameCount}");
        yield return null;
        log.Add($"end {Time.FrameCount}");
    }

    [Fact]
    public void Null_waits_exactly_one_frame_and_the_start_runs_at_once()
    {
        runner.Run(Frames());
        Assert.Equal(new[] { "start 0" }, log);
        host.Step(3);
        // The first part runs inside Run, before any frame. The first step resumes it while
        // FrameCount is still 0 and the second at 1; the third finds nothing left to do.
        Assert.Equal(new[] { "start 0", "next 0", "end 1" }, log);
    }

    IEnumerator Waits(YieldInstruction wait, string name)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Scaled_wait_stands_still_at_time_scale_zero_but_real_time_wait_runs()
    {
        host.Step();
        Time.TimeScale = 0f;
        runner.Run(Waits(new WaitForSeconds(0.5f), "scaled"));
        runner.Run(Waits(new WaitForSecondsRealtime(0.5f), "real"));
        // One second passes in real time but none in scaled time, so only the real-time wait can
        // end. The scaled one still needs its full 0.5 s afterwards.
        host.StepSeconds(1f);
        Assert.Equal(new[] { "real" }, log);
        Time.TimeScale = 1f;
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    [Fact]
    public void Scaled_wait_ends_after_its_time()
    {
        host.Step();
        runner.Run(Waits(new WaitForSeconds(0.25f), "done"));
        host.Step(14); // 0.233 s
        Assert.Empty(log);
        // The wait of 0.25 s is 15 frames of 1/60 s; stepping to 16 leaves a frame of slack for
        // float rounding.
        host.Step(2);
        Assert.Equal(new[] { "done" }, log);
    }

    IEnumerator Outer()
    {
        log.Add("outer");
        // Yielding an iterator runs it as a nested routine, whose first part starts without
        // waiting for a frame.
        yield return Inner();
        log.Add("outer again");
    }

    IEnumerator Inner()
    {
        log.Add("inner");
        yield return null;
        log.Add("inner done");
    }

    [Fact]
    public void Nested_routines_and_waiting_for_another_routine()
    {
        runner.Run(Outer());
        host.Step();
        // Both last entries come from the single step: the outer routine goes on in the same frame
        // in which the inner one ends.
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer again" }, log);

        log.Clear();
        Coroutine other = runner.Run(Waits(new WaitForSeconds(0.1f), "other"));
        runner.Run(WaitFor(other));
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "other", "after other" }, log);
    }

    IEnumerator WaitFor(Coroutine c)
    {
        yield return c;
        log.Add("after other");
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits()
    {
        // Makes sure that the one frame stepped contains a fixed step. The end-of-frame routine is
        // started first, so the logged order comes from the phases and not from the order of
        // starting.
        Time.FixedDeltaTime = 1f / 60f;
        runner.Run(Waits(WaitForEndOfFrame.Instance, "eof"));
        runner.Run(Waits(WaitForFixedUpdate.Instance, "fixed"));
        host.Step();
        Assert.Equal(new[] { "fixed", "eof" }, log);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines_but_disabling_does_not()
    {
        runner.Run(Waits(new WaitForSeconds(0.1f), "survived disable"));
        runner.Enabled = false;
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "survived disable" }, log);
        runner.Enabled = true;

        runner.Run(Waits(new WaitForSeconds(0.1f), "should not run"));
        runner.GameObject.SetActive(false);
        // Reactivating must not revive the routine that deactivation stopped, so the log keeps its
        // one earlier entry.
        runner.GameObject.SetActive(true);
        host.StepSeconds(0.2f);
        Assert.Single(log);

        runner.Run(Waits(new WaitForSeconds(0.1f), "destroyed"));
        GameObject.Destroy(runner.GameObject);
        host.StepSeconds(0.2f);
        Assert.Single(log);
        // Checks that the routines were removed from the scene, which the unchanged log alone
        // would not show.
        Assert.Equal(0, host.Scene.RoutineCount);
    }

    [Fact]
    public void Starting_on_inactive_object_logs_and_returns_finished()
    {
        runner.GameObject.SetActive(false);
        using var capture = Log.Capture();
        Coroutine c = runner.Run(Frames());
        Assert.True(c.IsFinished);
        // Not even the part before the first yield may run, unlike a start on an active object.
        Assert.Empty(log);
        Assert.Contains(capture.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public async Task Awaitable_resumes_when_completed_from_another_thread()
    {
        var awaitable = new Awaitable<int>();
        runner.Run(WaitAwaitable(awaitable));
        host.Step(3);
        Assert.Empty(log);
        // Awaiting the task ensures that the result is set before the next step, which is the
        // frame expected to resume the routine.
        await Task.Run(() => awaitable.SetResult(42));
        host.Step();
        Assert.Equal(new[] { "got 42" }, log);
    }

    IEnumerator WaitAwaitable(Awaitable<int> a)
    {
        yield return a;
        log.Add($"got {a.Result}");
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_and_the_frame_cap()
    {
        Time.FixedDeltaTime = 0.015f;
        Time.MaximumDeltaTime = 0.06f;
        var counter = new GameObject("c").AddComponent<StepCounter>();
        host.StepSeconds(1.5f); // 90 frames of 1/60 s
        // 1.5 s / 0.015 s is 100 steps; one either way allows for rounding in the accumulated
        // time.
        Assert.InRange(counter.Steps, 99, 101);

        counter.Steps = 0;
        host.FrameDelta = 0.5f; // a long hitch is capped at 0.06 s of game time: four steps
        host.Step();
        Assert.Equal(4, counter.Steps);
        Assert.Equal(0.06f, Time.DeltaTime, 5);
        // The cap applies to game time only; the unscaled delta still reports the whole hitch.
        Assert.Equal(0.5f, Time.UnscaledDeltaTime, 5);
    }

    class StepCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }
}
