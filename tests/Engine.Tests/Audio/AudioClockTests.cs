using System.Diagnostics;
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>The audio clock that times live hits: block starts give the mapping; a hit never lands in a block already taken in.</summary>
public class AudioClockTests
{
    private const long Block = 128;
    private static readonly long PeriodTicks = Block * Stopwatch.Frequency / AudioRig.Rate;
    private static long Ns(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    [Fact]
    public void AStampMapsToItsFrameAndOneLateCallbackDoesNotMoveItButAStopDoes()
    {
        var clock = new Mixer(AudioRig.Rate).Clock;
        Assert.Equal(0, clock.FrameAtNs(123));       // no block yet: the frames rendered
        long t0 = 1_000_000 * PeriodTicks;
        long k = 0;
        void Blocks(long n, long lateTicks = 0) { for (long i = 0; i < n; i++, k++) clock.BlockBegan(k * Block, t0 + k * PeriodTicks + lateTicks); }

        Blocks(1);
        Assert.Equal(480, clock.FrameAtNs(Ns(t0) + 10_000_000));
        Blocks(3 * 375);                              // three seconds at the device's pace: settled
        long at = Ns(t0 + k * PeriodTicks);
        Assert.Equal(k * Block, clock.FrameAtNs(at));

        Blocks(1, lateTicks: 3 * Stopwatch.Frequency / 1000);   // a callback 3 ms late
        Assert.Equal(k * Block, clock.FrameAtNs(Ns(t0 + k * PeriodTicks)));

        // The output held for 50 ms (a pause): the blocks after it go out that much later, and the clock follows.
        long held = 50 * Stopwatch.Frequency / 1000;
        Blocks(40, held);
        Assert.Equal(k * Block, clock.FrameAtNs(Ns(t0 + k * PeriodTicks + held)));
    }

    [Fact]
    public void ALiveHitIsLatencyAfterItsStampButNeverEarlierThanTheNextBlockTakenIn()
    {
        var rig = new AudioRig(128);
        var clock = rig.Mixer.Clock;
        rig.Left(128);
        Assert.True(rig.Mixer.TryGetBlockStart(0, out long ticks));
        Assert.True(rig.Mixer.TryGetBlockFirstFrame(0, out long first));
        long at = Ns(ticks);
        clock.LiveLatencyFrames = 96;
        Assert.Equal(first + 480 + 96, clock.LiveFrameFor(at + 10_000_000));
        Assert.Equal(128, clock.LiveFrameFor(at - 1_000_000_000));          // long ago: the next block's first frame
        rig.Mixer.BeginBlock();                                            // the next block has taken its hits in
        Assert.Equal(256, clock.LiveFrameFor(at - 1_000_000_000));
        rig.Mixer.FinishBlock(new float[256]);
    }
}
