using System.Collections;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Timing;

/// <summary>
/// A running timed routine. The handle is the routine itself, so a stale handle can only ever stop the
/// routine it was given for, never a newer one started later.
/// </summary>
public sealed class Routine
{
    private static long nextId;

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double WaitStartTime;
    internal double WaitSeconds;
    internal long WaitFrame;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Id = Interlocked.Increment(ref nextId);
        Stack.Push(body);
    }

    public long Id { get; }
    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    public override string ToString() => $"Routine#{Id}({Owner.GetType().Name})";
}

internal enum WaitKind { None, NextFrame, Seconds, EndOfFrame, Condition, Routine }
