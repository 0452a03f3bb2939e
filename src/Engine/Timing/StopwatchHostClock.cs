using System.Diagnostics;

namespace Kestrom.Engine.Timing;

/// <summary>The <see cref="Stopwatch"/> in nanoseconds: the stamp clock of a host that has no clock of its own
/// (the MIDI inbox's default). Any thread.</summary>
public sealed class StopwatchHostClock : IHostClock
{
    public static readonly StopwatchHostClock Instance = new();

    private static readonly double NsPerTick = 1e9 / Stopwatch.Frequency;

    public long NowNs => (long)(Stopwatch.GetTimestamp() * NsPerTick);
}
