using System.Diagnostics;
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>
/// The live path: a thread other than the game thread hands hits and chokes straight to the mixer. The game thread
/// sends nothing in these tests; another thread plays the MIDI thread, and the test renders as the device would.
/// </summary>
public class LiveHitTests
{
    private const int Declick = 72;

    private static void OnAnotherThread(Action produce)
    {
        var t = new Thread(() => produce());
        t.Start();
        t.Join();
    }

    [Theory]
    [InlineData(128, 300)]
    [InlineData(100, 1234)]     // inside a later block and inside a segment
    public void AHitFromAnotherThreadStartsOnItsSampleWithItsVolume(int block, int ahead)
    {
        var rig = new AudioRig(block);
        var q = rig.Mixer.CreateLiveHitQueue();
        var pad = rig.Channel("Snare");
        rig.Left(block * 2);
        long frame = rig.Mixer.FramesRendered + ahead;
        var clip = Clips.Ramp(4800, "hit");

        OnAnotherThread(() => Assert.True(q.TryHit(pad, clip, 0.5f, frame)));
        long start = rig.Mixer.FramesRendered;
        var s = rig.Left(ahead + 2000);

        int onset = (int)(frame - start);
        Assert.Equal(onset, Signal.FirstNonZero(s));
        for (int k = 0; k < 1000; k++) Assert.Equal(0.5f * (k + 1f) / 4800f, s[onset + k], 6);
        Assert.Equal(0, q.LateHits);
        Assert.Null(pad.Clip);      // the game thread's view of the channel is its own
    }

    [Fact]
    public void TheGamesNextHitFindsTheChannelAsItKnowsIt()
    {
        // A MIDI rim shot on the snare's channel, then a touch on the snare: the touch must play the snare, not the rim.
        var rig = new AudioRig();
        var q = rig.Mixer.CreateLiveHitQueue();
        var snare = Clips.Dc(0.5f, 48000, "snare");
        var pad = rig.Channel("Snare", snare);
        pad.Play();
        rig.Left(256);
        OnAnotherThread(() => q.TryHit(pad, Clips.Dc(0.25f, 48000, "rim"), 1f, rig.Mixer.FramesRendered + 10));
        Assert.Equal(0.25f, rig.Left(1024)[^1]);
        long seqBefore = pad.State.Published >>> ChannelState.SeqShift;

        pad.PlayHit(snare, 0, 0.8f);          // the game still thinks its clip is on: it sends no clip change
        Assert.Equal(0.4f, rig.Left(1024)[^1], 6);
        Assert.True(pad.IsPlaying);
        Assert.NotEqual(seqBefore, pad.State.Published >>> ChannelState.SeqShift); // its own commands are still counted
    }

    [Fact]
    public void ChokesFadeFromTheirSampleOrAtOnceAndAHitAfterAChokePlaysOverIt()
    {
        var rig = new AudioRig();
        var q = rig.Mixer.CreateLiveHitQueue();
        var hat = rig.Channel("HiHat");
        var ring = Clips.Dc(0.5f, 48000, "open");
        long f0 = 0;
        OnAnotherThread(() => q.TryHit(hat, ring, 1f, f0));
        rig.Left(512);
        long chokeAt = rig.Mixer.FramesRendered + 200;
        OnAnotherThread(() => q.TryChoke(hat, chokeAt));
        long start = rig.Mixer.FramesRendered;
        var s = rig.Left(200 + 4096);
        int c = (int)(chokeAt - start);
        Assert.All(s[..c], x => Assert.Equal(0.5f, x));
        Assert.InRange(s[c + 960], 0.2f, 0.3f);                      // halfway through the 40 ms fade
        Assert.Equal(0f, s[c + 1920 + 8]);

        // A grab: at once; a hit handed over after it for the same moment is heard over the fade.
        OnAnotherThread(() => q.TryHit(hat, ring, 1f, rig.Mixer.FramesRendered));
        rig.Left(256);
        OnAnotherThread(() =>
        {
            q.TryChokeNow(hat);
            q.TryHit(hat, Clips.Dc(0.25f, 48000, "closed"), 1f, rig.Mixer.FramesRendered);
        });
        var after = rig.Left(4096);
        Assert.Equal(0.25f, after[^1], 6);
    }

    [Fact]
    public void AHitForAFrameAlreadyRenderedSoundsAtTheNextBlockAndIsCountedLate()
    {
        var rig = new AudioRig();
        var q = rig.Mixer.CreateLiveHitQueue();
        var pad = rig.Channel("Kick");
        rig.Left(1024);
        OnAnotherThread(() => q.TryHit(pad, Clips.Dc(0.5f, 4800), 1f, 10));
        var s = rig.Left(256);
        Assert.Equal(0, Signal.FirstNonZero(s));
        Assert.Equal(1, q.LateHits);
    }

    [Fact]
    public void AFullRingRefusesAndCountsNothingIsThrownAndItsFaultsAreRefused()
    {
        var rig = new AudioRig();
        var q = rig.Mixer.CreateLiveHitQueue(4);
        var pad = rig.Channel("Kick");
        var other = new Mixer(AudioRig.Rate).CreateChannel("elsewhere");
        var clip = Clips.Dc(0.5f, 480);
        OnAnotherThread(() =>
        {
            for (int i = 0; i < 6; i++) q.TryHit(pad, clip, 1f, 0);
            Assert.False(q.TryHit(other, clip, 1f, 0));
        });
        Assert.Equal((4, 2L), (q.Pending, q.Dropped));
        rig.Left(128);
        Assert.Equal(0, q.Pending);
        Assert.Throws<InvalidOperationException>(() => rig.Mixer.CreateLiveHitQueue());
    }

    [Fact]
    public void HandingOverAndTakingInAllocateNothing()
    {
        var rig = new AudioRig();
        var q = rig.Mixer.CreateLiveHitQueue();
        var pad = rig.Channel("Kick");
        var clip = Clips.Dc(0.5f, 480);
        for (int i = 0; i < 20; i++) { q.TryHit(pad, clip, 1f, rig.Mixer.FramesRendered + 5); rig.Output.RenderBlock(128); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            q.TryHit(pad, clip, 0.7f, rig.Mixer.FramesRendered + 5);
            q.TryChoke(pad, rig.Mixer.FramesRendered + 50);
            rig.Output.RenderBlock(128);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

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
