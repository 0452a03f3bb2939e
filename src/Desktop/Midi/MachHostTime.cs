namespace Kestrom.Desktop.Midi;

/// <summary>
/// CoreMIDI stamps a packet with the host time it arrived (mach_absolute_time's ticks; <c>mach_timebase_info</c>
/// gives nanoseconds per tick as <see cref="Numer"/>/<see cref="Denom"/>: 1/1 on Intel, 125/3 on Apple silicon).
/// The kit's clock is another one (SDL's ticks), so a stamp is carried over by its age: the two clocks are read
/// together when a list arrives, and a packet that came <c>age</c> before lands <c>age</c> before the kit's now.
/// A stamp of 0 (none), one ahead of now, or one older than a second (a driver's clock gone astray: CoreMIDI
/// hands a live packet over within milliseconds) is taken as arriving now. Pure; any thread.
/// </summary>
public readonly record struct MachHostTime(uint Numer, uint Denom)
{
    private const long LongestAgeNs = 1_000_000_000;

    public long ToKitClock(ulong stamp, ulong hostNow, long kitNow)
    {
        if (stamp == 0 || stamp > hostNow || Numer == 0 || Denom == 0) return kitNow;
        var ageNs = (UInt128)(hostNow - stamp) * Numer / Denom;
        if (ageNs > LongestAgeNs) return kitNow;
        // 0 means "stamp it now" to the inbox: a kit clock younger than the age still gives a real stamp.
        return Math.Max(1, kitNow - (long)ageNs);
    }
}
