/*
 * Drives audio channels through a mixer on a null output and checks the rendered samples, so what
 * a player would hear is asserted as numbers. Each test gives commands to a channel, then renders
 * with the rig, which steps the mixer in whole blocks of 128 frames; commands given between two
 * renders are heard from the first frame of the second. Constant clips make levels readable, and
 * ramps make every sample reveal its clip frame. Ramp comparisons use index 2 * frame, because a
 * clip's samples are held as interleaved stereo. One test steps a channel's state directly,
 * without a mixer.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class ChannelPlaybackTests
{
    /// <summary>
    /// Written here, not read from the mixer, so it must follow the mixer's own fade length: 0.0015
    /// × 48000 = 72. The tests expect frame 72 after a cut to be the first one free of the old
    /// sound.
    /// </summary>
    private const int Fade = 72;   // 1.5 ms at 48 kHz

    [Fact]
    public void AHitSoundsFromTheFirstFrameOfTheNextBlock()
    {
        var rig = new AudioRig();
        var kick = rig.Channel("Kick", Clips.Dc(0.5f, 4800));
        // Rounded up to 8 blocks (1024 frames), so the hit comes while the mixer is already
        // running.
        rig.Left(1000);

        kick.Play();
        Assert.True(kick.IsPlaying);             // the game sees its own command at once
        var block = rig.Left(rig.Block);

        // Full level at frame 0: a start from silence has no fade-in that would soften a drum's
        // attack.
        Assert.Equal(0.5f, block[0]);
        Assert.All(block, s => Assert.Equal(0.5f, s));
    }

    [Fact]
    public void ASecondPlayRestartsTheChannelAndCutsTheFirstSound()
    {
        var rig = new AudioRig();
        var ramp = Clips.Ramp(48000);
        var snare = rig.Channel("Snare", ramp);
        snare.Play();
        rig.Left(4096);                          // first hit is 4096 frames in

        snare.Play();
        var after = rig.Left(4096);

        // Past the short crossfade only the new hit sounds, sample for sample from its start.
        for (int k = Fade; k < after.Length; k++)
            Assert.Equal(ramp.Samples[2 * k], after[k], 6);
        // Inside it, the old hit fades out under the new one instead of stopping dead.
        float old = ramp.Samples[2 * 4096];
        // The old hit would have gone on at 4097 / 48000, about 0.085. Subtracting the new hit's
        // own sample leaves the old one's share: nearly all of it at frame 0, about half at frame
        // 36.
        Assert.InRange(after[0] - ramp.Samples[0], old * 0.9f, old);
        Assert.InRange(after[Fade / 2] - ramp.Samples[Fade], old * 0.4f, old * 0.6f);
        // The time counts from the second Play: 4096 frames, not 8192.
        Assert.Equal(0f, snare.Time - 4096.0 / AudioRig.Rate, 3);
    }

    [Fact]
    public void ARestartWithANewClipDoesNotClick()
    {
        var rig = new AudioRig();
        var hat = rig.Channel("HiHat", Clips.Dc(0.8f, 48000, "open"));
        hat.Play();
        var before = rig.Left(1024);

        hat.Clip = Clips.Dc(0f, 48000, "closed");   // a closed hit (silent here) cuts the ringing open one
        hat.Time = 0;
        hat.Play();
        var after = rig.Left(1024);

        // Joined so that the step across the border between the two renders is measured too.
        var joined = before.Concat(after).ToArray();
        // A straight fade from 0.8 to 0 over 72 frames steps by about 0.0111 a frame; 1% is
        // allowed for rounding.
        Assert.True(Signal.MaxStep(joined) <= 0.8f / Fade * 1.01f, $"step {Signal.MaxStep(joined)}");
        Assert.Equal(0f, after[Fade]);
        Assert.Equal("closed", hat.Clip!.Name);
    }

    [Fact]
    public void AOneShotOverlapsTheChannelSoundAndLeavesItsClip()
    {
        var rig = new AudioRig();
        var pad = rig.Channel("Pad", Clips.Dc(0.25f, 48000, "own"));
        pad.Volume = 0.5f;
        pad.Play();
        pad.PlayOneShot(Clips.Dc(0.5f, 480, "shot"), 2f);

        var s = rig.Left(1024);

        // 0.25 × 0.5 for the channel's own sound, plus 0.5 × 2 × 0.5 for the shot: 0.625.
        Assert.Equal(0.125f + 0.5f, s[0], 6);    // channel volume × one-shot scale applies to the shot
        Assert.Equal(0.125f, s[600], 6);         // the shot ended, the channel's own sound goes on
        Assert.Equal("own", pad.Clip!.Name);
        Assert.True(pad.IsPlaying);
    }

    [Fact]
    public void WhenEveryVoiceIsBusyTheOldestOneShotIsTakenOver()
    {
        var rig = new AudioRig(options: new MixerOptions { AuxVoicesPerChannel = 4 });
        var pad = rig.Channel("Pad");
        // Each level is twice the one before, so the sum tells which shots are sounding: 0.30
        // means only the first, 0.01, is gone.
        float[] levels = [0.01f, 0.02f, 0.04f, 0.08f, 0.16f];
        foreach (var level in levels)
        {
            pad.PlayOneShot(Clips.Dc(level, 48000));
            // A block between shots gives each a different age, so there is one oldest to take
            // over.
            rig.Left(rig.Block);
        }

        var s = rig.Left(rig.Block);

        Assert.Equal(0.02f + 0.04f + 0.08f + 0.16f, s[0], 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void AMixerWithoutSpareVoicesIsRefused(int aux) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mixer(48000, new MixerOptions { AuxVoicesPerChannel = aux }));

    [Fact]
    public void AChannelWithoutSpareVoicesCutsInsteadOfFailingOnTheAudioThread()
    {
        // The mixer refuses such options; a channel built directly is the only way to reach it.
        var state = new ChannelState(AudioRig.Rate, 0, auxVoices: 0, fadeFrames: 72, chokeFrames: 1920, scheduledCapacity: 4)
        {
            Clip = Clips.Dc(0.5f, 4800),
        };
        // Room for 128 stereo frames, the count passed to each Render.
        var block = new float[2 * 128];
        // The second Play comes while the first still sounds, the case where a spare voice would
        // be wanted for the old sound.
        AudioCommand[] commands =
        [
            new() { Kind = CommandKind.Play },
            new() { Kind = CommandKind.PlayOneShot, Ref = Clips.Dc(0.25f, 480), Value = 1f },
            new() { Kind = CommandKind.SetPosition, Time = 100 },
            new() { Kind = CommandKind.Play },
            new() { Kind = CommandKind.Stop },
        ];
        long now = 0;
        foreach (var command in commands)
        {
            // Apply takes its command by ref, which C# does not allow for a foreach variable.
            var c = command;
            state.Apply(ref c, now);
            state.Render(block, 128, now, 1f, []);
            now += 128;
        }
        Assert.Null(state.PlayingClip);
    }

    [Fact]
    public void AClipEndsByItselfAndTheChannelReportsIt()
    {
        var rig = new AudioRig();
        var tom = rig.Channel("Tom", Clips.Dc(0.5f, 1000));
        tom.Play();

        var s = rig.Left(1280);

        // The clip ends inside the eighth block (frames 896 to 1023); its last frame, 999, sounds
        // and the rest of the block is silent.
        Assert.Equal(999, Signal.LastNonZero(s));
        Assert.False(tom.IsPlaying);
        Assert.Equal(0, tom.Time);
    }

    [Fact]
    public void PlayStartsFromThePositionSetBeforeIt()
    {
        var rig = new AudioRig();
        var ramp = Clips.Ramp(48000);
        var music = rig.Channel("Music", ramp);
        music.Time = 0.5;
        // Read back before any block is rendered: the new position shows at once.
        Assert.Equal(0.5, music.Time);
        music.Play();

        var s = rig.Left(256);

        // 0.5 s × 48000 is frame 24000, heard from the first sample without a fade.
        Assert.Equal(ramp.Samples[2 * 24000], s[0]);
        Assert.Equal(0.5 + 256.0 / AudioRig.Rate, music.Time, 6);
    }

    [Fact]
    public void ALoopingChannelWrapsAroundItsClip()
    {
        var rig = new AudioRig();
        var ramp = Clips.Ramp(1000);
        var loop = rig.Channel("Loop", ramp);
        loop.Loop = true;
        loop.Play();

        var s = rig.Left(3200);

        // 1000 is no multiple of 128, so the wraps fall inside blocks and must lose or repeat no
        // frame there.
        for (int i = 0; i < 3200; i++) Assert.Equal(ramp.Samples[2 * (i % 1000)], s[i]);
        Assert.True(loop.IsPlaying);
        // 3200 frames are three full rounds and 200 frames.
        Assert.Equal(200.0 / AudioRig.Rate, loop.Time, 6);
    }

    [Theory]
    [InlineData(2.0, 1000.0, 4800)]     // an octave up, half as long
    [InlineData(0.5, 250.0, 19200)]     // an octave down, twice as long
    public void PitchChangesFrequencyAndLengthTogether(double pitch, double expectedHz, int expectedFrames)
    {
        var rig = new AudioRig();
        var c = rig.Channel("Pitched", Clips.Sine(500, 9600));
        c.Pitch = (float)pitch;
        c.Play();

        var s = rig.Left(24000);

        // Measured 100 frames clear of either end of the sound, and compared as whole hertz.
        Assert.Equal(expectedHz, Signal.Frequency(s.AsSpan(100, expectedFrames - 200), AudioRig.Rate), 0);
        Assert.InRange(Signal.LastNonZero(s, 1e-6f), expectedFrames - 3, expectedFrames + 1);
        Assert.False(c.IsPlaying);
    }

    [Fact]
    public void AClipLoadedForAnotherRateStillPlaysAtItsOwnSpeed()
    {
        var rig = new AudioRig();
        var samples = Clips.SineSamples(500, 24000, 2400);               // 0.1 s at 24 kHz, kept at 24 kHz
        var c = rig.Channel("Odd", AudioClip.FromSamples("odd", samples, 1, 24000, 24000));
        c.Play();

        var s = rig.Left(9600);

        Assert.Equal(500, Signal.Frequency(s.AsSpan(100, 4500), AudioRig.Rate), 0);
        // 2400 frames at 24 kHz last 0.1 s, which is 4800 frames at the mixer's 48 kHz.
        Assert.InRange(Signal.LastNonZero(s, 1e-6f), 4797, 4801);
    }

    [Fact]
    public void StopFadesOutQuicklyAndRewinds()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Ride", Clips.Dc(0.5f, 48000));
        c.Play();
        rig.Left(1024);

        c.Stop();
        Assert.False(c.IsPlaying);
        var s = rig.Left(256);

        Assert.True(Signal.MaxStep(s) <= 0.5f / Fade * 1.01f);
        // Silence must be complete from frame 72 on, not merely quiet.
        Assert.Equal(-1, Signal.FirstNonZero(s[Fade..]));
        Assert.Equal(0, c.Time);
    }

    [Fact]
    public void APausedChannelContinuesWhereItWas()
    {
        var rig = new AudioRig();
        var ramp = Clips.Ramp(48000);
        var c = rig.Channel("Crash", ramp);
        c.Play();
        rig.Left(1024);

        c.Pause();
        Assert.False(c.IsPlaying);
        rig.Left(1024);
        // Checked after a render, in which the fade-out has run to its end.
        Assert.True(c.IsPaused);
        double heldAt = c.Time;
        var silent = rig.Left(1024);
        Assert.Equal(heldAt, c.Time);
        Assert.All(silent, s => Assert.Equal(0f, s));

        c.UnPause();
        var resumed = rig.Left(1024);

        int held = (int)Math.Round(heldAt * AudioRig.Rate);
        // 1024 + 72 = 1096: the position moves on during the fade-out, then stands still.
        Assert.Equal(1024 + Fade, held);              // it froze at the end of its fade
        // Resuming goes on from frame 1096, so output frame 72 holds clip frame 1168; the first 72
        // frames are left out of the comparison.
        for (int k = Fade; k < 1024; k++) Assert.Equal(ramp.Samples[2 * (held + k)], resumed[k]);
        Assert.True(c.IsPlaying);
    }

    [Fact]
    public void MuteSilencesButKeepsThePositionMoving()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Music", Clips.Dc(0.5f, 48000));
        c.Mute = true;
        c.Play();

        var s = rig.Left(1280);

        Assert.Equal(-1, Signal.FirstNonZero(s));
        // Ten silent blocks still move the position by 1280 frames, so unmuting would not bring
        // back an earlier point.
        Assert.Equal(1280.0 / AudioRig.Rate, c.Time, 6);
        Assert.True(c.IsPlaying);
    }

    [Fact]
    public void PlayWithoutAClipIsRefusedWithAWarning()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Empty");
        // Set up before Play, so that the warning falls within the recording.
        using var log = new LogRecorder();

        c.Play();

        Assert.False(c.IsPlaying);
        Assert.Contains(log.Lines, l => l.Contains("Empty") && l.Contains("without a clip"));
    }
}
