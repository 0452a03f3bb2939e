using Kestrom.Desktop.Hosting;

namespace Kestrom.Desktop.Tests.Hosting;

public sealed class FramePacerTests
{
    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    [Fact]
    public void TheFirstFrameIsDueAtOnceAndTheNextOneAPeriodLater()
    {
        var pacer = new FramePacer(50); // 20 ms
        Assert.Equal(TimeSpan.Zero, pacer.Remaining(Ms(5)));
        Assert.Equal(0, pacer.BeginFrame(Ms(5)));
        Assert.Equal(Ms(15), pacer.Remaining(Ms(10)));
        Assert.Equal(TimeSpan.Zero, pacer.Remaining(Ms(25)));
        Assert.Equal(0.020, pacer.BeginFrame(Ms(25)), 9);
        Assert.Equal(Ms(20), pacer.Remaining(Ms(25)));
    }

    [Fact]
    public void ASlightlyLateFrameKeepsTheBeatAndALongStallDoesNotRush()
    {
        var pacer = new FramePacer(50);
        pacer.BeginFrame(Ms(0));
        // 3 ms late: the next frame stays on the 20 ms grid (due at 40), not 20 ms after the late one.
        pacer.BeginFrame(Ms(23));
        Assert.Equal(Ms(17), pacer.Remaining(Ms(23)));
        // A second's stall: no burst of catch-up frames, the next is a full period away.
        pacer.BeginFrame(Ms(1040));
        Assert.Equal(Ms(20), pacer.Remaining(Ms(1040)));
    }

    [Fact]
    public void TheDeltaTimeOfAStallIsCapped()
    {
        var pacer = new FramePacer(60);
        pacer.BeginFrame(Ms(0));
        Assert.Equal(0.25, pacer.BeginFrame(TimeSpan.FromSeconds(3)));
    }
}
