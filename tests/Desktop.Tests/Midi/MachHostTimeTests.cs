using Kestrom.Desktop.Midi;

namespace Kestrom.Desktop.Tests.Midi;

/// <summary>A CoreMIDI host-time stamp carried over to the kit's clock by its age.</summary>
public sealed class MachHostTimeTests
{
    private const long KitNow = 5_000_000_000;

    [Theory]
    [InlineData(1u, 1u, 9_000_000ul, 10_000_000ul, KitNow - 1_000_000)]       // Intel: ticks are nanoseconds
    [InlineData(125u, 3u, 976_000ul, 1_000_000ul, KitNow - 1_000_000)]        // Apple silicon: 24 MHz, 24000 ticks = 1 ms
    [InlineData(1u, 1u, 0ul, 10_000_000ul, KitNow)]                           // no stamp
    [InlineData(1u, 1u, 10_000_001ul, 10_000_000ul, KitNow)]                  // a stamp ahead of now
    [InlineData(1u, 1u, 1ul, 10_000_000_000ul, KitNow)]                       // ten seconds old: a clock gone astray
    [InlineData(0u, 0u, 9_000_000ul, 10_000_000ul, KitNow)]                   // no timebase
    public void AStampLandsItsAgeBeforeTheKitsNow(uint numer, uint denom, ulong stamp, ulong hostNow, long expected) =>
        Assert.Equal(expected, new MachHostTime(numer, denom).ToKitClock(stamp, hostNow, KitNow));

    [Fact]
    public void AnAgeOlderThanTheKitsClockStillGivesARealStamp() =>
        Assert.Equal(1, new MachHostTime(1, 1).ToKitClock(1_000, 501_000, 20_000));
}
