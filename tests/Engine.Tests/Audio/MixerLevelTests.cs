/*
 * Checks how decibel volumes of groups, parameters and snapshots turn into output level. Channels
 * play constant clips, so an output sample is the clip's level times the gains on its way to the
 * master. Volume changes ramp, so tests that change one read a late sample or skip the first
 * segment. Group levels and parameters are also read back in decibels.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class MixerLevelTests
{
    /// <summary>
    /// The plain formula 10^(dB / 20) would give 0.0001 at -80, which five decimals tell apart from
    /// the required 0. Just above, at -79.9, the gain still follows the formula.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-12.5f, 0.2371374f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsMapToGainWithMinus80AsTrueSilence(float db, float gain) =>
        Assert.Equal(gain, Decibels.ToGain(db), 5);

    [Fact]
    public void AGroupAtMinus125DBScalesItsChannelsBy0237()
    {
        var rig = new AudioRig();
        var drums = rig.Mixer.AddGroup("Drums", defaultVolumeDb: -12.5f);
        var c = rig.Channel("Kick", Clips.Dc(1f, 48000), drums);
        c.Play();

        var s = rig.Left(256);

        // 10^(-12.5 / 20) is 0.237. The first sample has it too, so a group starts at its default
        // volume and does not ramp down from 1.
        Assert.Equal(0.237f, s[0], 3);
        Assert.Equal(0.237f, s[255], 3);
    }

    [Fact]
    public void NestedGroupsMultiplyAndADirectChannelSkipsThem()
    {
        var rig = new AudioRig();
        var drums = rig.Mixer.AddGroup("Drums", defaultVolumeDb: -6.0206f);
        var hihat = rig.Mixer.AddGroup("HiHat", drums, -6.0206f);
        rig.Channel("Hat", Clips.Dc(1f, 48000), hihat).Play();
        rig.Channel("Click", Clips.Dc(0.5f, 48000, "click")).Play();   // straight to the master group

        var s = rig.Left(128);

        // The hat passes two groups of about 0.5 each, giving 1 × 0.5 × 0.5 = 0.25; the click adds
        // its own 0.5 untouched.
        Assert.Equal(0.25f + 0.5f, s[0], 4);
        Assert.Same(drums, hihat.Parent);
        Assert.Same(rig.Mixer.Master, drums.Parent);
    }

    [Fact]
    public void AMasterParameterAtMinus80DBSilencesEverything()
    {
        var rig = new AudioRig();
        rig.Mixer.ExposeParameter("MasterVolume", rig.Mixer.Master);
        var music = rig.Mixer.AddGroup("Music");
        rig.Channel("Song", Clips.Dc(0.5f, 48000), music).Play();
        rig.Channel("Kick", Clips.Dc(0.5f, 48000, "kick")).Play();
        rig.Left(256);

        Assert.True(rig.Mixer.SetParameter("MasterVolume", -80f));
        var s = rig.Left(1024);

        // The ramp down may fill the first segment, so the search starts after it. From there on
        // each sample must be exactly zero, not merely quiet.
        Assert.Equal(-1, Signal.FirstNonZero(s[rig.Mixer.Options.MaxSegmentFrames..]));
        Assert.True(rig.Mixer.TryGetParameter("MasterVolume", out var db));
        Assert.Equal(-80f, db);
    }

    [Fact]
    public void AParameterOverridesSnapshotsUntilCleared()
    {
        var rig = new AudioRig();
        var m = rig.Mixer;
        var music = m.AddGroup("Music");
        m.ExposeParameter("MusicVolume", music);
        var quiet = m.AddSnapshot("Quiet", (music, -20f));
        rig.Channel("Song", Clips.Dc(1f, 480000), music).Play();

        // The parameter asks for a gain of 0.5 and the snapshot for 0.1, so the level at frame 300
        // shows which one rules. Once the parameter is cleared, reading it returns the snapshot's
        // -20.
        m.SetParameter("MusicVolume", -6.0206f);
        m.TransitionTo(quiet, 0);
        var overridden = rig.Left(512);
        Assert.Equal(0.5f, overridden[300], 4);
        Assert.True(m.TryGetParameter("MusicVolume", out var set));
        Assert.Equal(-6.0206f, set, 3);

        Assert.True(m.ClearParameter("MusicVolume"));
        var cleared = rig.Left(512);
        Assert.Equal(0.1f, cleared[300], 4);
        Assert.True(m.TryGetParameter("MusicVolume", out var snap));
        Assert.Equal(-20f, snap, 3);
    }

    [Fact]
    public void AnUnknownParameterIsReportedAsMissing()
    {
        var m = new AudioRig().Mixer;
        Assert.False(m.SetParameter("EffectVolume", 0));
        Assert.False(m.ClearParameter("EffectVolume"));
        Assert.False(m.TryGetParameter("EffectVolume", out _));
    }

    [Fact]
    public void ASnapshotTransitionReachesItsTargetAfterTheGivenTime()
    {
        var rig = new AudioRig();
        var m = rig.Mixer;
        var music = m.AddGroup("Music");
        m.ExposeParameter("MusicVolume", music);
        var down = m.AddSnapshot("Down", (music, -40f));
        rig.Channel("Song", Clips.Dc(1f, 96000), music).Play();
        rig.Left(1280);

        m.TransitionTo(down, 0.5);
        var half = rig.Left(12000);
        Assert.InRange(music.CurrentVolumeDb, -21f, -19f);                 // linear in dB: halfway after 0.25 s
        var rest = rig.Left(12000);

        // The transition takes 0.5 s, or 24000 frames, so the second 12000 end on the target. The
        // level must equal -40 with no remainder, which is a gain of 0.01.
        Assert.Equal(-40f, music.CurrentVolumeDb);
        Assert.Equal(0.01f, rest[^1], 5);
        Assert.True(half[0] > half[^1] && half[^1] > rest[^1]);
        Assert.True(m.TryGetParameter("MusicVolume", out var db));
        Assert.Equal(-40f, db);
    }

    [Fact]
    public void ABlendOfSnapshotsTargetsTheWeightedAverageInDecibels()
    {
        var rig = new AudioRig();
        var m = rig.Mixer;
        var music = m.AddGroup("Music");
        var fx = m.AddGroup("Effects", defaultVolumeDb: -10f);
        var a = m.AddSnapshot("A", (music, 0f), (fx, -30f));
        var b = m.AddSnapshot("B", (music, -40f));                   // leaves Effects at its default

        // The weights are divided by their sum, so they need not add up to 1. Averaging gains
        // instead would put Music at 0.7525, about -2.5 dB, instead of -10. The 4800 frames
        // rendered next are the full 0.1 s.
        m.TransitionToSnapshots([a, b], [3f, 1f], 0.1);
        rig.Left(4800);

        Assert.Equal(-10f, music.CurrentVolumeDb, 3);                // (3·0 + 1·−40) / 4
        Assert.Equal(-25f, fx.CurrentVolumeDb, 3);                   // (3·−30 + 1·−10) / 4
    }

    [Fact]
    public void GroupVolumeChangesRampInsteadOfStepping()
    {
        var rig = new AudioRig();
        var m = rig.Mixer;
        m.ExposeParameter("MasterVolume", m.Master);
        rig.Channel("Tone", Clips.Dc(1f, 48000)).Play();
        rig.Left(256);

        m.SetParameter("MasterVolume", -80f);
        var s = rig.Left(256);

        // A direct jump from 1 to 0 would be a step of 1. Staying under 0.01 means spreading the
        // drop over more than 100 frames.
        Assert.True(Signal.MaxStep(s) < 0.01f);
    }
}
