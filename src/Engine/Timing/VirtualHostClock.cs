namespace Kestrom.Engine.Timing;

/// <summary>A host clock that tests set and step: the time a virtual sound card renders each block at, and the
/// stamp of a virtual key press. Any thread (the value is read and written atomically).</summary>
public sealed class VirtualHostClock : IHostClock
{
    private long now;

    public VirtualHostClock(long startNs = 0) => now = startNs;

    public long NowNs
    {
        get => Volatile.Read(ref now);
        set => Volatile.Write(ref now, value);
    }

    public void Advance(long ns) => Interlocked.Add(ref now, ns);

    public void AdvanceSeconds(double seconds) => Advance((long)Math.Round(seconds * 1e9));
}
