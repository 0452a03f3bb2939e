/*
 * Sends timed hits to a channel and checks the rendered samples frame by frame. Most clips are
 * constant levels, so the value at a frame tells which hit is sounding there; a ramp also shows
 * which frame of the clip is playing. Expected onsets are the requested time times the rate,
 * rounded, less the frames already rendered when the checked stretch begins. Checks on the level
 * after a change of sound wait out the declick.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>Hits known ahead of time: each lands on its sample with its own clip and volume, the sound before it untouched.</summary>
public class ScheduledHitTests
{
    private const int Rate = AudioRig.Rate;
    /// <summary>
    /// Frames over which a replaced sound fades out: 1.5 ms at 48 kHz. Until they have passed, its
    /// tail is mixed with the new hit.
    /// </summary>
    private const int Declick = 72;

    [Theory]
    [InlineData(128)]
    [InlineData(100)]     // the onset falls inside a block and inside a segment
    [InlineData(1024)]
    public void AHitStartsOnItsSampleAndTheRingingSoundIsUntouchedUntilThen(int block)
    {
        var rig = new AudioRig(block);
        var pad = rig.Channel("Snare", Clips.Dc(0.5f, 48000, "ringing"));
        pad.Play();
        rig.Left(block * 2);
        // 0.0071234 s is 341.92 frames, so the hit is due 342 frames into the stretch rendered
        // below, at each of the three block sizes.
        double at = rig.Mixer.DspTime + 0.0071234;
        long onsetFrame = (long)Math.Round(at * Rate);

        pad.PlayHitAt(Clips.Ramp(4800, "hit"), at, 0.4f);
        // The channel's properties show the new hit at once, though the ringing sound is still
        // what is rendered.
        Assert.Equal(("hit", 0.4f, true), (pad.Clip!.Name, pad.Volume, pad.IsPlaying));
        long start = rig.Mixer.FramesRendered;
        var s = rig.Left(4096);
        int onset = (int)(onsetFrame - start);

        Assert.All(s[..onset], x => Assert.Equal(0.5f, x));          // same clip, same volume, to the last sample
        Assert.True(s[onset] < 0.5f);                                 // the ringing sound's declick has begun
        // Frame k of the ramp is (k + 1) / 4800, scaled by volume 0.4: at k = 72 that gives 0.4 ×
        // 73 / 4800 ≈ 0.0061. A hit started a frame early or late would miss this.
        for (int k = Declick; k < 1000; k++) Assert.Equal(0.4f * (k + 1f) / 4800f, s[onset + k], 6);   // the hit from its start
    }

    public static TheoryData<bool> Orders => new() { false, true };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TwoHitsFiveMillisecondsApartBothSoundWhateverOrderTheyAreSentIn(bool laterFirst)
    {
        var rig = new AudioRig();
        var pad = rig.Channel("Snare");
        rig.Left(256);
        // The hits fall 96 and 96 + 240 = 336 frames into the rendered stretch.
        double first = rig.Mixer.DspTime + 0.002, second = first + 0.005;
        var a = Clips.Dc(0.5f, 48000, "a");
        var b = Clips.Dc(0.25f, 48000, "b");

        // Sending the later hit first shows that hits are played by time, not in order of arrival.
        if (laterFirst) pad.PlayHitAt(b, second, 0.8f);
        pad.PlayHitAt(a, first, 1f);
        if (!laterFirst) pad.PlayHitAt(b, second, 0.8f);
        long start = rig.Mixer.FramesRendered;
        var s = rig.Left(2048);

        int f1 = (int)(Math.Round(first * Rate) - start), f2 = (int)(Math.Round(second * Rate) - start);
        Assert.Equal(f1, Signal.FirstNonZero(s));
        Assert.All(s[f1..f2], x => Assert.Equal(0.5f, x));
        // The second hit's own volume applies: 0.25 × 0.8 = 0.2, with nothing left of the first.
        Assert.All(s[(f2 + Declick)..], x => Assert.Equal(0.2f, x, 6));
    }

    [Fact]
    public void AHitAtATimeAlreadyPastStartsAtOnce()
    {
        var rig = new AudioRig();
        var pad = rig.Channel("Late");
        // 1280 frames are about 26.7 ms, so the hit time of 1 ms below has gone by.
        rig.Left(1280);

        pad.PlayHitAt(Clips.Dc(0.5f, 4800), 0.001, 1f);
        var s = rig.Left(128);

        Assert.Equal(0, Signal.FirstNonZero(s));
        Assert.Equal(0.5f, s[0]);
    }

    [Fact]
    public void AHitNowAndATouchBeforeAWaitingHitKeepTheWaitingOne()
    {
        // A player's tap while a replay's hit waits on the same drum: both are heard, the tap first.
        var rig = new AudioRig();
        var pad = rig.Channel("Tom");
        rig.Left(128);
        double at = rig.Mixer.DspTime + 0.004;
        pad.PlayHitAt(Clips.Dc(0.25f, 48000, "replayed"), at, 1f);

        pad.PlayHit(Clips.Dc(0.5f, 48000, "tapped"), 0, 1f);
        long start = rig.Mixer.FramesRendered;
        var s = rig.Left(1024);

        int f = (int)(Math.Round(at * Rate) - start);
        Assert.Equal(0.5f, s[0]);
        // The tap holds right up to the frame before the waiting hit, 192 frames in.
        Assert.Equal(0.5f, s[f - 1]);
        Assert.Equal(0.25f, s[f + Declick], 6);
    }

    [Fact]
    public void StopDropsTheWaitingHits()
    {
        var rig = new AudioRig();
        var pad = rig.Channel("Kick");
        pad.PlayHitAt(Clips.Dc(0.5f, 4800), 0.01, 1f);
        // A channel counts as playing while its hit is still waiting.
        Assert.True(pad.IsPlaying);

        pad.Stop();

        Assert.Equal(-1, Signal.FirstNonZero(rig.Left(2048)));
        Assert.False(pad.IsPlaying);
    }

    [Fact]
    public void MoreHitsThanAChannelHoldsAreCountedNotPlayedOutOfTurn()
    {
        var rig = new AudioRig(options: new MixerOptions { OutputLimiter = false, ScheduledEventsPerChannel = 2 });
        var pad = rig.Channel("Ride");
        // Levels 0.1, 0.2 and 0.3 are due at frames 48, 96 and 144. Had the third been taken,
        // frame 1000 would read 0.3.
        for (int i = 0; i < 3; i++) pad.PlayHitAt(Clips.Dc(0.1f * (i + 1), 48000), 0.001 * (i + 1), 1f);

        var s = rig.Left(1024);

        Assert.Equal(0.1f, s[60], 6);                 // the first two, on time; the third was refused
        Assert.Equal(0.2f, s[1000], 6);
        Assert.Equal(1, rig.Mixer.Channels[0].State.DroppedEvents);
    }
}
