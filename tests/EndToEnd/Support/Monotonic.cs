using System.Diagnostics;

namespace Kestrom.EndToEnd.Support;

/// <summary>
/// The clock the kit stamps its capture with: Stopwatch ticks in nanoseconds, which on Linux is
/// CLOCK_MONOTONIC and so the same in the test and in the kit's process.
/// </summary>
public static class Monotonic
{
    public static long NowNs() => ToNs(Stopwatch.GetTimestamp());

    public static long ToNs(long ticks) =>
        Stopwatch.Frequency == 1_000_000_000 ? ticks : (long)((Int128)ticks * 1_000_000_000 / Stopwatch.Frequency);
}
