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
