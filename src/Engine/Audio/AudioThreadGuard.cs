using System.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Checks, in debug builds, that the consumer side of the command queue (the mixer's render) runs on one thread
/// at a time. The audio thread is not a fixed thread: SDL moves its callback to a new device thread when the
/// default device changes, and tests render on their own thread. What must never happen is two renders at once
/// or a render inside a render: two consumers would corrupt the ring and the voices silently.
/// </summary>
internal sealed class AudioThreadGuard
{
    private int inside;     // managed thread id of the thread rendering now, 0 when none

    [Conditional("DEBUG")]
    public void Enter()
    {
        int me = Environment.CurrentManagedThreadId;
        int other = Interlocked.CompareExchange(ref inside, me, 0);
        if (other == 0) return;
        // The guard stays as it was, so the render already inside still leaves it cleanly.
        if (other == me) throw new InvalidOperationException("The mixer rendered from inside its own render.");
        throw new InvalidOperationException(
            $"Two threads render the mixer at once (thread {other} and thread {me}); the audio side has a single consumer.");
    }

    [Conditional("DEBUG")]
    public void Exit()
    {
        if (Volatile.Read(ref inside) == Environment.CurrentManagedThreadId) Volatile.Write(ref inside, 0);
    }
}
