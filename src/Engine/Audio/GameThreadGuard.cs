using System.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Remembers the one thread allowed to send commands (the queue has a single producer) and, in debug
/// builds, throws when another thread tries: two producers would corrupt the ring silently.
/// </summary>
internal sealed class GameThreadGuard
{
    private int owner = Environment.CurrentManagedThreadId;

    public void Bind() => owner = Environment.CurrentManagedThreadId;

    [Conditional("DEBUG")]
    public void Check()
    {
        if (Environment.CurrentManagedThreadId != owner)
            throw new InvalidOperationException(
                $"Audio commands must come from the game thread (thread {owner}), not thread {Environment.CurrentManagedThreadId}.");
    }
}
