/*
 * Checks that starts, ends and restarts set on the mixer's clock land on exact frames, and that
 * pausing the output freezes the clock and every channel with it. Constant clips make an onset the
 * first non-zero sample. Frame numbers are absolute on the mixer's clock, so tests that render
 * something first subtract FramesRendered or a known count. The pause test compares two runs of
 * one Scene, paused and unpaused.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class SchedulingTests
{
    private const int Rate = AudioRig.Rate;

    [Theory]
    [InlineData(128)]
    [InlineData(100)]     // blocks that do not divide the start frame evenly
    [InlineData(1024)]
    public void AScheduledStartLandsOnItsExactSample(int block)
    {
        var rig = new AudioRig(block);
        var c = rig.Channel("Music", Clips.Dc(0.5f, 4800));
        rig.Left(block * 3);
        // 0.0101234 s is 485.92 frames, so the start is due 486 frames into the next render.
        double at = rig.Mixer.DspTime + 0.0101234;         // not on a block boundary
        long frame = (long)Math.Round(at * Rate);

        c.PlayScheduled(at);
        Assert.True(c.IsPlaying);
        long start = rig.Mixer.FramesRendered;
        var s = rig.Left(4096);

        Assert.Equal(frame - start, Signal.FirstNonZero(s));
    }

    [Fact]
    public void AMovedScheduledStartAndAScheduledEndAreExactToo()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Beat", Clips.Dc(0.5f, 48000));
        // One second is frame 48000, far past the 4096 rendered, so any sound heard proves that
        // the start was moved.
        c.PlayScheduled(1.0);
        c.SetScheduledStartTime(1000.3 / Rate);             // rounds to frame 1000
        c.SetScheduledEndTime(3333.0 / Rate);

        var s = rig.Left(4096);

        int first = Signal.FirstNonZero(s);
        Assert.Equal(1000, first);
        Assert.Equal(0.5f, s[3332]);                        // full level up to the end frame
        Assert.True(s[3333] < 0.5f);                        // then the release fade begins
        // The 72-frame release is over by frame 3405.
        Assert.Equal(-1, Signal.FirstNonZero(s[(3333 + 72)..]));
        Assert.False(c.IsPlaying);
    }

    [Fact]
    public void PlayDelayedStartsThatLongAfterTheBlockThatTakesTheCommand()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Snare", Clips.Dc(0.5f, 4800));
        rig.Left(256);

        c.PlayDelayed(0.01);
        var s = rig.Left(1024);

        // 0.01 s is 480 frames, counted from the block that begins at frame 256, not from the
        // clock's zero.
        Assert.Equal(480, Signal.FirstNonZero(s));
    }

    [Fact]
    public void AStartAlreadyInThePastPlaysAtOnce()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Late", Clips.Dc(0.5f, 4800));
        rig.Left(1280);

        c.PlayScheduled(0.001);
        var s = rig.Left(128);

        Assert.Equal(0, Signal.FirstNonZero(s));
    }

    [Fact]
    public void TheOldSoundPlaysOnUntilTheScheduledRestart()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Ride", Clips.Dc(0.5f, 48000));
        c.Play();
        rig.Left(256);

        // Absolute frame 756 is index 500 of the next render, as 256 frames have already gone.
        c.PlayScheduled((256 + 500) / (double)Rate);
        var s = rig.Left(1024);

        Assert.All(s[..500], x => Assert.Equal(0.5f, x));
        // The restart has the old sound's level, so 0.5 here, rather than 1.0, shows that the two
        // don't go on together.
        Assert.Equal(0.5f, s[1000], 5);                     // restarted (same level), still one sound
    }

    [Fact]
    public void PauseAndResumeOfTheOutputContinueEveryChannelWhereItWas()
    {
        // Reference: the same scene rendered without a pause.
        var reference = Scene(out _);
        var expected = reference.Stereo(48000);

        var rig = Scene(out var parts);
        var before = rig.Stereo(9600);
        rig.Mixer.Pause();
        // These 128 frames hold the whole 72-frame fade out, so clock and loop position are read
        // only once they stand still.
        rig.Stereo(128);
        double frozen = rig.Mixer.DspTime;
        double loopPos = parts.loop.Time;
        var held = rig.Stereo(4800);
        Assert.Equal(frozen, rig.Mixer.DspTime);            // the audio clock stands still
        Assert.Equal(loopPos, parts.loop.Time);
        Assert.All(held, x => Assert.Equal(0f, x));
        rig.Mixer.Resume();
        var after = rig.Stereo(24000);

        const int fade = 72;
        int pausedAt = 9600;                               // the fade out ran over frames 9600..9671
        // The clock runs on through the fade and stops at frame 9672, or 0.2015 s.
        Assert.Equal((pausedAt + fade) / (double)Rate, frozen, 9);
        for (int i = 0; i < pausedAt * 2; i++) Assert.Equal(expected[i], before[i]);
        // After the fade in, sample for sample what the reference played from the freeze point on.
        for (int k = fade; k < 20000; k++)
        {
            // Resuming continues at frame 9672, so after[k] matches reference frame 9672 + k. The
            // first 72 are skipped because they are faded in; the comparison starts at 9744.
            int src = pausedAt + fade + k;
            Assert.Equal(expected[2 * src], after[2 * k], 6);
            Assert.Equal(expected[2 * src + 1], after[2 * k + 1], 6);
        }
    }

    /// <summary>
    /// Builds the same scene on each call, so two rigs can be compared sample by sample. It mixes a
    /// loop in a group, a pitched clip, a one-shot and a scheduled end, whose positions all have to
    /// survive the pause. At pitch 1.37 the ramp lasts 30000 / 1.37 ≈ 21900 frames, so it also runs
    /// out within the compared stretch.
    /// </summary>
    private static AudioRig Scene(out (AudioChannel loop, AudioChannel hit) parts)
    {
        var rig = new AudioRig();
        var music = rig.Mixer.AddGroup("Music", defaultVolumeDb: -3f);
        var loop = rig.Channel("Music", Clips.Sine(220, 7000, 0.3f), music);
        loop.Loop = true;
        loop.Play();
        var hit = rig.Channel("Tom", Clips.Ramp(30000));
        hit.Pitch = 1.37f;
        hit.Play();
        hit.PlayOneShot(Clips.Sine(880, 20000, 0.2f, "shot"));
        hit.SetScheduledEndTime(0.9);
        parts = (loop, hit);
        return rig;
    }
}
