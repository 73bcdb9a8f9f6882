/*
 * Drives an iterator as a routine that can pause. Advance runs it until it yields something to
 * wait for, then records the kind of wait and its details in the fields and returns; it does no
 * waiting itself, so its caller must check those fields and call again when the wait is over.
 * Nested iterators sit on a stack and run as part of the same routine, which finishes when the
 * stack empties, an iterator throws or Stop is called.
 */
using System.Collections;

namespace TorusRider.Engine.Core;

/// <summary>A routine running across frames; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { None, NextFrame, Seconds, Realtime, EndOfFrame, FixedStep, Custom, Routine }

    /// <summary>
    /// The innermost iterator is on top; those below wait for it to end.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    internal readonly Component Owner;
    internal Wait WaitKind;
    /// <summary>
    /// Read against the clock WaitKind names: game time for Seconds, real time for Realtime.
    /// </summary>
    internal double WaitUntilTime;
    internal CustomYieldInstruction? WaitCustom;
    internal Coroutine? WaitRoutine;
    internal int StartedFrame = -1, LastFrame = -1, LastStep = -1;

    /// <summary>A frame wait set up in this very frame must not end in it.</summary>
    internal bool StartedOrResumedBefore(int frame) => LastFrame < frame && StartedFrame < frame;

    public bool IsFinished { get; private set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
        LastStep = -1;
    }

    internal void Stop()
    {
        IsFinished = true;
        stack.Clear();
        WaitKind = Wait.None;
    }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Advance()
    {
        while (!IsFinished)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine on '{Owner.Name}' failed");
                // An exception in a nested iterator ends the whole routine; the outer ones are not
                // resumed.
                Stop();
                return;
            }
            // Stop has emptied the stack by now, so going on to Pop would throw.
            if (IsFinished) return; // stopped from inside the routine
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Stop(); return; }
                // The outer iterator carries on in this same call, so the end of a nested one
                // costs no frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    WaitKind = Wait.NextFrame;
                    return;
                case WaitForSeconds w:
                    WaitKind = Wait.Seconds;
                    // A 2-second wait yielded at game time 10 is due at 12.
                    WaitUntilTime = Time.GameTimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    WaitKind = Wait.Realtime;
                    WaitUntilTime = Time.RealtimeSinceStartupAsDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    WaitKind = Wait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    WaitKind = Wait.FixedStep;
                    return;
                case CustomYieldInstruction c:
                    // A condition already met is passed at once, without waiting a frame.
                    if (!c.KeepWaiting) continue;
                    WaitKind = Wait.Custom;
                    WaitCustom = c;
                    return;
                case Coroutine r:
                    // Waiting on a finished routine would add a pointless pause, so it carries on
                    // directly; this covers one that was stopped before it ever ran.
                    if (r.IsFinished) continue;
                    WaitKind = Wait.Routine;
                    WaitRoutine = r;
                    return;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    // Anything else (a number, say) waits one frame.
                    WaitKind = Wait.NextFrame;
                    return;
            }
        }
    }
}
