using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class CommandPathTests
{
    [Fact]
    public void ReadsAnswerWhatTheGameAskedForUntilTheAudioThreadHasCaughtUp()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Music", Clips.Dc(0.5f, 48000));
        c.Time = 0.25;
        c.Play();
        Assert.True(c.IsPlaying);
        Assert.Equal(0.25, c.Time);

        rig.Left(512);
        Assert.Equal(0.25 + 512.0 / AudioRig.Rate, c.Time, 6);

        c.Stop();
        Assert.False(c.IsPlaying);
        Assert.Equal(0, c.Time);
        rig.Left(128);
        Assert.False(c.IsPlaying);
    }

    [Fact]
    public void AFullQueueDropsCommandsWithOneErrorAndRecovers()
    {
        using var log = new LogRecorder();
        var rig = new AudioRig(options: new MixerOptions { CommandQueueCapacity = 16 });
        var c = rig.Channel("Kick", Clips.Dc(0.5f, 480));

        for (int i = 0; i < 40; i++) c.Volume = 0.5f;       // nobody renders meanwhile

        Assert.Equal(40 + 1 - 16, rig.Mixer.DroppedCommands);   // the clip took one slot
        Assert.Single(log.Errors);
        rig.Left(128);
        c.Play();
        Assert.Equal(0.25f, rig.Left(128)[0]);
    }

    [Fact]
    public void SendingFromAnotherThreadIsCaughtInDebugBuilds()
    {
#if DEBUG
        var rig = new AudioRig();
        var c = rig.Channel("Kick", Clips.Dc(0.5f, 480));
        Exception? caught = null;
        var t = new Thread(() => { try { c.Play(); } catch (Exception e) { caught = e; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
#endif
    }

    [Fact]
    public void BlocksOfAnySizeRenderTheSameSound()
    {
        float[] Run(int block)
        {
            var rig = new AudioRig(block);
            var m = rig.Mixer;
            m.ExposeParameter("MasterVolume", m.Master);
            var c = rig.Channel("Tom", Clips.Sine(300, 20000));
            c.Pitch = 1.1f;
            c.Play();
            rig.Channel("Hat", Clips.Ramp(9000)).PlayScheduled(0.0123);
            return rig.Left(19200)[..19200];
        }

        var reference = Run(128);
        foreach (var block in new[] { 1, 37, 480, 4096 })
        {
            var s = Run(block);
            for (int i = 0; i < reference.Length; i++) Assert.Equal(reference[i], s[i], 6);
        }
    }
}
