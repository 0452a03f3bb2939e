using Kestrom.Engine.Input;

namespace Kestrom.Engine.Tests.Input;

public sealed class InputClockTests : IDisposable
{
    private readonly EngineScene s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void AStampIsPlacedOnTheFrameClockFromTheStartOfItsFrame()
    {
        var clock = InputClock.Install(s.Runtime);
        s.Host.FrameTime = 0.25;
        s.Host.Step(4);                              // the frame clock at 0.75
        Assert.False(clock.TryToFrameTime(5_000_000_000, out double t));
        Assert.Equal(0.75, t);                       // no start given for this frame: the frame clock

        clock.FrameBeginning(9_000_000_000);         // this host's clock has run longer than the frame clock
        s.Host.Step();                               // the frame at 1.0 began at 9 s on the host's clock
        Assert.True(clock.TryToFrameTime(9_012_500_000, out t));
        Assert.Equal(1.0125, t, 9);
        Assert.True(clock.TryToFrameTime(8_990_000_000, out t)); // queued before the frame began
        Assert.Equal(0.99, t, 9);
        Assert.False(clock.TryToFrameTime(0, out _)); // an event without a stamp

        s.Host.Step();                               // a frame the host said nothing about: the old start no longer holds
        Assert.False(clock.TryToFrameTime(9_300_000_000, out t));
        Assert.Equal(1.25, t);
    }
}
