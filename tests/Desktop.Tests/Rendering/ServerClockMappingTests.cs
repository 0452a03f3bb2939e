using Kestrom.Desktop.Rendering;

namespace Kestrom.Desktop.Tests.Rendering;

/// <summary>
/// An X server that stamps input in whole milliseconds of its own clock, and a loop that reads each event
/// some time after it happened: the mapping must give back when the event happened on the host's clock.
/// </summary>
public sealed class ServerClockMappingTests
{
    private const long Ms = 1_000_000;

    /// <summary>The server's clock reads host time + <see cref="ShiftNs"/>, in whole milliseconds of 32 bits.</summary>
    private sealed class Server(long shiftNs)
    {
        public long ShiftNs = shiftNs;
        public uint Stamp(long hostNs) => unchecked((uint)(ulong)Math.Floor((hostNs + ShiftNs) / (double)Ms));
    }

    /// <summary>Events 131 ms apart, most read at once, some 2 to 15 ms late (a frame being drawn), each
    /// at a different point of the server's millisecond.</summary>
    private static IEnumerable<(long At, long Delay)> Playing(long fromNs, int count, Random random)
    {
        for (int i = 0; i < count; i++)
        {
            long at = fromNs + i * 131 * Ms + random.Next(0, 1_000_000);
            long delay = random.Next(4) == 0 ? random.Next(2, 16) * Ms : random.Next(0, 200_000);
            yield return (at, delay);
        }
    }

    private static void AssertClose(long expected, long actual, string what) =>
        Assert.True(Math.Abs(actual - expected) <= Ms, $"{what}: mapped {actual}, happened at {expected} ({(actual - expected) / 1e6:0.000} ms off)");

    [Theory]
    [InlineData(-5_000_000_000L)]        // a server started 5 s after the host's clock
    [InlineData(3_000_000_000_000L)]     // one up for a long time
    [InlineData(4_294_944_296_000_000L)] // wrapping round halfway through
    public void EventsReadLateAreGivenTheTimeTheyHappenedWithinTheServersMillisecond(long shiftNs)
    {
        var server = new Server(shiftNs);
        var mapping = new ServerClockMapping();
        var random = new Random(1);
        long previous = long.MinValue;
        int n = 0;
        foreach (var (at, delay) in Playing(10_000 * Ms, 200, random))
        {
            long arrival = at + delay;
            long mapped = mapping.Map(server.Stamp(at), arrival);
            Assert.True(mapped <= arrival, "an event never happened after it was read");
            Assert.True(mapped > previous, "events keep their order");
            previous = mapped;
            // The first few events may all have been read late: from the tenth on, one read at once was among them.
            if (++n > 10) AssertClose(at, mapped, $"event {n}");
        }
        Assert.Equal(0, mapping.Resyncs);
    }

    [Fact]
    public void AFirstEventReadLateIsPlacedAtItsArrivalUntilAPromptOneShowsTheOffset()
    {
        var server = new Server(0);
        var mapping = new ServerClockMapping();
        Assert.Equal(1030 * Ms, mapping.Map(server.Stamp(1000 * Ms), 1030 * Ms));
        // Read at once: the offset is known now, and the next late one is placed right.
        AssertClose(1131 * Ms, mapping.Map(server.Stamp(1131 * Ms), 1131 * Ms + 100_000), "prompt");
        AssertClose(1262 * Ms, mapping.Map(server.Stamp(1262 * Ms), 1280 * Ms), "late after it");
    }

    [Theory]
    [InlineData(-20_000_000_000L)] // the server's clock went back 20 s (restarted)
    [InlineData(7_000_000_000L)]   // or forward
    public void AfterTheServersClockJumpsTheMappingFollowsIt(long jumpNs)
    {
        var server = new Server(100_123 * Ms);
        var mapping = new ServerClockMapping();
        var random = new Random(2);
        foreach (var (at, delay) in Playing(1000 * Ms, 30, random)) mapping.Map(server.Stamp(at), at + delay);
        server.ShiftNs += jumpNs;
        int n = 0;
        foreach (var (at, delay) in Playing(6000 * Ms, 60, random))
        {
            long arrival = at + delay;
            long mapped = mapping.Map(server.Stamp(at), arrival);
            Assert.True(mapped <= arrival);
            // A jump back shows only as events that seem to have waited long: after a few seconds of that
            // the mapping starts again (the sequence's first prompt events then set it).
            if (++n > (jumpNs < 0 ? 25 : 10)) AssertClose(at, mapped, $"event {n} after the jump");
        }
        Assert.Equal(jumpNs < 0 ? 1 : 0, mapping.Resyncs);
    }

    [Fact]
    public void AStallOfSecondsDoesNotRestartTheMapping()
    {
        var server = new Server(0);
        var mapping = new ServerClockMapping();
        foreach (var (at, delay) in Playing(1000 * Ms, 10, new Random(3))) mapping.Map(server.Stamp(at), at + delay);
        // Loading a song held the loop for 3 s: the keys pressed meanwhile are all read at its end.
        long end = 6000 * Ms;
        for (long at = 3000 * Ms; at < end; at += 250 * Ms)
            AssertClose(at, mapping.Map(server.Stamp(at), end), "pressed during the stall");
        AssertClose(6100 * Ms, mapping.Map(server.Stamp(6100 * Ms), 6100 * Ms + 50_000), "after it");
        Assert.Equal(0, mapping.Resyncs);
    }

    [Fact]
    public void AServerClockRunningSlowIsFollowed()
    {
        // 100 ppm slow over ten minutes: 60 ms apart by the end, far more than a millisecond.
        var mapping = new ServerClockMapping();
        var random = new Random(4);
        int n = 0;
        foreach (var (at, delay) in Playing(1000 * Ms, 4600, random))
        {
            uint stamp = unchecked((uint)(at * (1 - 100e-6) / Ms));
            long mapped = mapping.Map(stamp, at + delay);
            if (++n > 100) Assert.True(Math.Abs(mapped - at) <= 2 * Ms, $"event {n}: {(mapped - at) / 1e6:0.000} ms off");
        }
    }
}
