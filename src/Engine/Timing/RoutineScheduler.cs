/*
 * Drives iterator bodies step by step. Start and both resume passes lead to Advance, which runs a
 * body until it yields a wait; Wait records that on the routine, and a later pass checks it
 * against the clock, a condition or another routine. The clock must begin the new frame before the
 * passes run, since frame and time waits are judged by FrameCount and Time.
 */
using System.Collections;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Timing;

/// <summary>
/// Runs timed routines on the game thread with exact, testable wait rules. Frame phases call
/// <see cref="ResumeFrameWaits"/> (after the every-frame calls) and <see cref="ResumeEndOfFrame"/>
/// (after drawing).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly FrameClock clock;
    private readonly List<Routine> running = new();
    /// <summary>
    /// The copy a pass walks, because bodies may start or stop routines and so change the running
    /// list. A routine started during a pass is not visited until a later one.
    /// </summary>
    private readonly List<Routine> snapshot = new();
    private bool inEndOfFramePhase;

    internal RoutineScheduler(FrameClock clock) => this.clock = clock;

    public int Count => running.Count;

    /// <summary>
    /// Runs the body up to its first wait before returning, so the handle may already be done.
    /// Listing comes first so that ending during that run can remove it.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>A handle for a routine that was not started: done from the start, never run.</summary>
    internal static Routine Refused(Component owner) => new(owner, Empty()) { IsDone = true };

    private static IEnumerator Empty() { yield break; }

    /// <summary>
    /// Does not advance routines that await this one; they find IsDone set at their next check in
    /// ResumeFrameWaits.
    /// </summary>
    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
        running.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var r = running[i];
            if (!ReferenceEquals(r.Owner, owner)) continue;
            r.IsDone = true;
            r.Stack.Clear();
            running.RemoveAt(i);
        }
    }

    internal void ResumeFrameWaits()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            // Comparing frames keeps a routine woken earlier in this pass from moving twice, and
            // makes a zero-second wait last until a later frame. The 1e-9 absorbs rounding: ten
            // frames of 0.1 s sum to 0.9999999999999999, which still ends a one-second wait.
            bool ready = r.Kind switch
            {
                WaitKind.NextFrame => clock.FrameCount > r.WaitFrame,
                WaitKind.Seconds => clock.FrameCount > r.WaitFrame && clock.Time - r.WaitStartTime >= r.WaitSeconds - 1e-9,
                WaitKind.Condition => SafeCondition(r),
                WaitKind.Routine => r.Awaited!.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        inEndOfFramePhase = true;
        try
        {
            snapshot.Clear();
            snapshot.AddRange(running);
            foreach (var r in snapshot)
            {
                // A routine woken earlier in this pass may have just yielded an end-of-frame wait;
                // its WaitFrame is then 8 in frame 7, which leaves it for frame 8.
                if (r.IsDone || r.Kind != WaitKind.EndOfFrame || r.WaitFrame > clock.FrameCount) continue;
                Advance(r);
            }
        }
        finally { inEndOfFramePhase = false; }
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            Logger.Error($"{r}: wait condition failed: {e}");
            Stop(r);
            return false;
        }
    }

    /// <summary>Runs the routine until it yields something that makes it wait, or ends.</summary>
    private void Advance(Routine r)
    {
        r.Kind = WaitKind.None;
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Logger.Error($"{r} failed: {e}");
                Stop(r);
                return;
            }
            // Stopping emptied the stack, so the Pop below would throw.
            if (r.IsDone) return; // it stopped itself
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Wait(r, WaitKind.NextFrame);
                    return;
                case WaitForSeconds w:
                    Wait(r, WaitKind.Seconds);
                    r.WaitSeconds = w.Seconds;
                    r.WaitStartTime = clock.Time;
                    return;
                case WaitForEndOfFrame:
                    Wait(r, WaitKind.EndOfFrame);
                    // Yielded while end-of-frame routines are resuming: that point has passed for this frame.
                    if (inEndOfFramePhase) r.WaitFrame = clock.FrameCount + 1;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    Wait(r, WaitKind.Condition);
                    r.Condition = u.Condition;
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    Wait(r, WaitKind.Routine);
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Anything else counts as "next frame", as a plain yield does.
                    Wait(r, WaitKind.NextFrame);
                    return;
            }
        }
        if (!r.IsDone)
        {
            // Set before waiters run: one that yields this routine again then passes straight on
            // instead of being woken here without end.
            r.IsDone = true;
            running.Remove(r);
            // A routine waiting for this one goes on at once, in the same phase.
            for (int i = 0; i < running.Count; i++)
            {
                // Advancing a waiter can add or remove entries anywhere, so the scan restarts
                // after each one.
                var w = running[i];
                if (w.Kind == WaitKind.Routine && ReferenceEquals(w.Awaited, r)) { Advance(w); i = -1; }
            }
        }
    }

    /// <summary>
    /// Clears what the previous wait left, so callers set Condition or Awaited only after this
    /// call.
    /// </summary>
    private void Wait(Routine r, WaitKind kind)
    {
        r.Kind = kind;
        r.WaitFrame = clock.FrameCount;
        r.Condition = null;
        r.Awaited = null;
    }

    internal void Clear()
    {
        // Runs no body and wakes no waiter; a pass under way skips these routines by IsDone.
        foreach (var r in running) { r.IsDone = true; r.Stack.Clear(); }
        running.Clear();
    }
}
