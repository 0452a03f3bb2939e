namespace Kestrom.Fuzz;

/// <summary>
/// One parser of outside data under fuzzing. <see cref="Run"/> feeds it one input and returns when the
/// parser handled it: it accepted the input, or rejected it the way its contract says. Anything else
/// (an exception of another type, a broken invariant) escapes as a fault, which the fuzzer records as a
/// crash. Each target's summary says exactly what counts as handled.
/// </summary>
internal abstract class FuzzTarget
{
    public abstract string Name { get; }

    public abstract void Run(ReadOnlySpan<byte> input);

    /// <summary>Builds what a run needs once per process (hosts, temporary folders), outside the timed loop.</summary>
    public virtual void Setup() { }

    protected static void Require(bool condition, string what)
    {
        if (!condition) throw new FuzzFault(what);
    }
}

/// <summary>A broken invariant: the parser returned, but what it returned is wrong.</summary>
internal sealed class FuzzFault(string message) : Exception(message);
