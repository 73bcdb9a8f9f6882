/*
 * Holds the running routines and resumes each at the phase its wait names: after a physics step,
 * after Update or at the end of the frame. A new routine runs to its first wait inside Start and
 * then sits in a second list, which is merged at the start and end of each phase. Routines started
 * by others therefore do not change the list being walked. Finished ones are removed only after
 * the walk.
 */
using System.Collections;

namespace TorusRider.Engine.Core;

/// <summary>Resumes routines at the points of the frame they wait for.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Coroutine> active = new();
    readonly List<Coroutine> added = new();
    int fixedSteps;

    public int Count => active.Count + added.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        co.StartedFrame = Time.FrameSerial;
        // The first stretch runs at once, before the caller gets the routine back; one that
        // finishes here is never listed.
        co.Advance();
        if (!co.IsFinished) added.Add(co);
        return co;
    }

    /// <summary>
    /// Stops without removing, so it may be called from a routine while a phase is walking the
    /// list; Prune takes the stopped ones out later.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (Coroutine c in active) if (c.Owner == owner) c.Stop();
        foreach (Coroutine c in added) if (c.Owner == owner) c.Stop();
    }

    /// <summary>After each physics step.</summary>
    public void AfterFixedStep()
    {
        // Numbers the steps, so a routine that waits for a fixed step again is resumed once per
        // step, even with several steps in a frame.
        fixedSteps++;
        Merge();
        for (int i = 0; i < active.Count; i++)
        {
            Coroutine c = active[i];
            if (!c.IsFinished && c.WaitKind == Coroutine.Wait.FixedStep && c.LastStep < fixedSteps)
            {
                c.LastStep = fixedSteps;
                Resume(c);
            }
        }
        Prune();
    }

    /// <summary>After Update: next-frame, timed, custom and routine waits.</summary>
    public void AfterUpdate()
    {
        Merge();
        int frame = Time.FrameSerial;
        for (int i = 0; i < active.Count; i++)
        {
            Coroutine c = active[i];
            if (c.IsFinished) continue;
            // Seconds follow scaled game time and Realtime the real clock. Custom and Routine
            // waits have no frame check, so they can end in the frame they began. A routine
            // waiting for one earlier in the list goes on in the same pass; if the other stands
            // later, it goes on a frame later.
            bool ready = c.WaitKind switch
            {
                Coroutine.Wait.NextFrame => c.StartedOrResumedBefore(frame),
                Coroutine.Wait.Seconds => c.StartedOrResumedBefore(frame) && Time.GameTimeAsDouble >= c.WaitUntilTime,
                Coroutine.Wait.Realtime => c.StartedOrResumedBefore(frame) && Time.RealtimeSinceStartupAsDouble >= c.WaitUntilTime,
                Coroutine.Wait.Custom => !c.WaitCustom!.KeepWaiting,
                Coroutine.Wait.Routine => c.WaitRoutine!.IsFinished,
                _ => false,
            };
            if (ready) Resume(c);
        }
        Prune();
    }

    /// <summary>After drawing.</summary>
    public void EndOfFrame()
    {
        Merge();
        for (int i = 0; i < active.Count; i++)
        {
            Coroutine c = active[i];
            if (!c.IsFinished && c.WaitKind == Coroutine.Wait.EndOfFrame) Resume(c);
        }
        Prune();
    }

    static void Resume(Coroutine c)
    {
        // The old wait is dropped before Advance, which runs the routine on to its next one.
        c.WaitCustom = null;
        c.WaitRoutine = null;
        c.LastFrame = Time.FrameSerial;
        c.Advance();
    }

    void Merge()
    {
        if (added.Count == 0) return;
        active.AddRange(added);
        added.Clear();
    }

    void Prune()
    {
        // Merged first, so routines that were started and finished during the walk are dropped
        // too.
        Merge();
        active.RemoveAll(static c => c.IsFinished);
    }

    public void Clear()
    {
        foreach (Coroutine c in active) c.Stop();
        foreach (Coroutine c in added) c.Stop();
        active.Clear();
        added.Clear();
    }
}
