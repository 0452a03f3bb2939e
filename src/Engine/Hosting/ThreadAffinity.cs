using System.Diagnostics;

namespace Kestrom.Engine.Hosting;

/// <summary>
/// The one thread an engine object belongs to (the one that made it, or the one bound later) and, in debug
/// builds, an exception when another thread calls in. Since two kits can run in one process, a call from
/// the wrong thread is most often a call into the other kit's runtime; it would corrupt lists that take no
/// lock, silently, far from the caller.
/// </summary>
internal sealed class ThreadAffinity(string what)
{
    private int owner = Environment.CurrentManagedThreadId;

    public void Bind() => owner = Environment.CurrentManagedThreadId;

    [Conditional("DEBUG")]
    public void Check()
    {
        if (Environment.CurrentManagedThreadId != owner)
            throw new InvalidOperationException(
                $"The {what} belongs to its game thread (thread {owner}), not thread {Environment.CurrentManagedThreadId}.");
    }
}
