using Kestrom.Engine.Input;
using Kestrom.Percussion.Tests.Screens;

namespace Kestrom.Percussion.Tests.Metronome;

/// <summary>Record with the count-in on: one bar of clicks, then the take starts on the downbeat; what is played
/// during the bar is not part of it.</summary>
public sealed class CountInTests
{
    private static Timekeeping.Metronome MetronomeOf(TopPanelGame game) => game.Runtime.Scene.FindObjectOfType<Timekeeping.Metronome>()!;

    /// <summary>Frames at 60 Hz with the sound card rendering beside them, so the audio clock moves as on a desktop.</summary>
    private static void Play(TopPanelGame game, double seconds)
    {
        var sound = game.Kit.Host.AudioOutput;
        double end = game.Runtime.Clock.Time + seconds;
        while (game.Runtime.Clock.Time < end - 1e-9)
        {
            game.Step();
            long target = (long)Math.Round(game.Runtime.Clock.Time * sound.SampleRate);
            while (sound.FramesRendered < target) sound.RenderBlock(sound.PeriodFrames);
        }
    }

    private static double TapAndTime(TopPanelGame game, string pad)
    {
        game.Kit.Press(game.Kit.PadScreen(pad));
        double at = game.Runtime.Clock.Time;
        game.Kit.Release(game.Kit.PadScreen(pad));
        return at;
    }

    [Fact]
    public void TheTakeStartsOnTheDownbeatAfterOneBarAndLeavesOutTheCountIn()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        m.SetTempo(120);
        game.Key(Key.N);
        Play(game, 0.2);
        long clicksBefore = m.ClicksScheduled;

        game.TapRecord();
        Assert.True(m.IsCountingIn);
        Assert.True(game.RecordButton.IsActive);
        double downbeat = m.DownbeatFrameTime;
        Assert.InRange(downbeat - game.Runtime.Clock.Time, 2.0, 2.0 + m.LookAhead);

        Play(game, 1.0);
        TapAndTime(game, DrumsGUIManager.SnareName);       // during the count-in
        Assert.False(game.Panel.SongRecorder is { IsRecording: true });

        Play(game, downbeat - game.Runtime.Clock.Time + 0.1);
        Assert.False(m.IsCountingIn);
        Assert.True(game.Recorder.IsRecording);
        double hit = TapAndTime(game, DrumsGUIManager.KickName);
        Play(game, 0.3);
        TapAndTime(game, DrumsGUIManager.SnareName);

        var take = game.Recorder.GetRecorderData();
        Assert.Equal(2, take.Count);
        Assert.Equal(Kestrom.Audio.SoundNames.Kick1, take[0].DrumNumber);
        // The first delay counts from the downbeat, not from the frame that started the take.
        Assert.Equal(hit - downbeat, take[0].TimeStamp, 4);

        // One bar: four clicks, and the metronome (off) says no more.
        Play(game, 2.0);
        Assert.Equal(4, m.ClicksScheduled - clicksBefore);
        Assert.False(m.IsOn);
    }

    [Fact]
    public void WithTheMetronomeOnTheClicksGoOnThroughTheTake()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        m.SetTempo(120);
        m.SetCountIn(true);
        m.SetOn(true);
        Play(game, 0.3);
        game.TapRecord();
        long atRecord = m.ClicksScheduled;
        Play(game, 4.1);
        Assert.True(game.Recorder.IsRecording);
        Assert.InRange(m.ClicksScheduled - atRecord, 8, 9);
        Assert.True(m.IsOn);
    }

    [Fact]
    public void ATempoChangeDuringTheCountInMovesTheDownbeatWithTheClicks()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        m.SetTempo(60);
        m.SetCountIn(true);
        Play(game, 0.2);
        game.TapRecord();
        Play(game, 1.2);               // beats 0 and 1 handed over at 60 bpm
        double before = m.DownbeatFrameTime;
        m.SetTempo(120);
        double after = m.DownbeatFrameTime;
        // Beats 2 and 3 and the downbeat now come half a second apart.
        Assert.Equal(before - 1.5, after, 3);
        Play(game, after - game.Runtime.Clock.Time + 0.05);
        Assert.True(game.Recorder.IsRecording);
        Assert.Equal(0.5, m.BeatTime(4) - m.BeatTime(3), 6);
    }

    [Fact]
    public void RecordAgainDuringTheCountInCallsTheTakeOff()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        m.SetCountIn(true);
        game.TapRecord();
        Play(game, 0.8);
        game.TapRecord();
        Assert.False(m.IsCountingIn);
        Assert.False(game.RecordButton.IsActive);
        Play(game, 3.0);
        Assert.False(game.Panel.SongRecorder is { IsRecording: true });
        Assert.Equal("00:00", game.Time);
        Assert.False(game.PopupOpen);

        // And the next press counts in afresh.
        game.TapRecord();
        Assert.True(m.IsCountingIn);
    }

    [Fact]
    public void CallingOffTheCountInWithTheMetronomeOnKeepsTheClickAlreadyHandedOver()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        var sound = game.Kit.Host.AudioOutput;
        m.SetTempo(120);
        m.SetCountIn(true);
        m.SetOn(true);
        Play(game, 0.3);
        long before = m.ClicksScheduled;
        game.TapRecord();
        // On to the frame that hands over the count-in's third click, a few tens of milliseconds before it sounds.
        while (m.ClicksScheduled - before < 3) Play(game, 1.0 / 60);
        long click = (long)Math.Round(m.BeatTime(2) * sound.SampleRate);
        Assert.True(click > sound.FramesRendered);

        game.TapRecord();                  // called off before that click is heard
        Assert.False(m.IsCountingIn);

        long onset = -1;
        while (sound.FramesRendered < click + 2400 && onset < 0)
        {
            long at = sound.FramesRendered;
            var block = sound.RenderBlock(sound.PeriodFrames);
            for (int i = 0; i < block.Length / 2 && onset < 0; i++)
                if (MathF.Abs(block[2 * i]) > 0.1f) onset = at + i;
        }
        Assert.Equal(click, onset);
    }

    [Fact]
    public void AStallDuringTheCountInSkipsTheClickItMissedAndTheTakeStillStartsOnThePromisedDownbeat()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        m.SetTempo(120);
        m.SetCountIn(true);
        Play(game, 0.2);
        long scheduled = m.ClicksScheduled, skipped = m.ClicksSkipped;
        game.TapRecord();
        double downbeat = m.DownbeatFrameTime;
        Play(game, 0.3);

        game.Kit.Host.FrameTime = 0.8;          // one frame of 0.8 s; the sound card goes on meanwhile
        Play(game, 0.8);
        game.Kit.Host.FrameTime = 1.0 / 60;
        Assert.Equal(downbeat, m.DownbeatFrameTime);
        Play(game, downbeat - game.Runtime.Clock.Time + 0.05);
        double hit = TapAndTime(game, DrumsGUIManager.KickName);

        // The bar's clicks were each either played on their beat or skipped, none played late.
        Assert.InRange(m.ClicksSkipped - skipped, 1, 2);
        Assert.Equal(4, m.ClicksScheduled - scheduled + m.ClicksSkipped - skipped);
        Assert.Equal(hit - downbeat, game.Recorder.GetRecorderData()[0].TimeStamp, 4);
    }

    [Fact]
    public void WithoutTheCountInRecordStartsAtOnce()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        game.TapRecord();
        Assert.False(m.IsCountingIn);
        Assert.True(game.Recorder.IsRecording);
        Assert.Equal(0, m.ClicksScheduled);
    }

    [Fact]
    public void TheCountShowsOneToFourAsTheBarIsHeardAndIsGoneOnTheDownbeat()
    {
        using var game = new TopPanelGame();
        var m = MetronomeOf(game);
        var display = game.Runtime.Scene.Find(Timekeeping.MetronomeScene.ObjectName)!.Find(Timekeeping.MetronomeScene.CountInName)!
            .GetComponent<Timekeeping.CountInDisplay>()!;
        var label = display.label!;
        m.SetTempo(120);
        m.SetCountIn(true);
        Play(game, 0.2);
        Assert.Equal(0, display.Shown);

        game.TapRecord();
        double downbeat = m.DownbeatFrameTime;
        var seen = new List<(int Count, double At)>();
        while (game.Panel.SongRecorder is not { IsRecording: true })
        {
            Play(game, 1.0 / 60);
            if (display.Shown != (seen.Count > 0 ? seen[^1].Count : 0)) seen.Add((display.Shown, game.Runtime.Clock.Time));
            Assert.Equal(display.Shown > 0, label.Enabled);
            if (display.Shown > 0) Assert.Equal(display.Shown.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        }

        // Each number appears on the frame its click is heard, half a second apart, and none is left on the downbeat.
        Assert.Equal([1, 2, 3, 4, 0], seen.Select(s => s.Count));
        for (int k = 1; k < 5; k++) Assert.InRange(seen[k].At - seen[k - 1].At, 0.5 - 0.02, 0.5 + 0.02);
        // Gone on the frame the take starts, not a frame before or after.
        Assert.InRange(seen[4].At - downbeat, 0, 1.0 / 60 + 1e-9);
        Assert.False(label.Enabled);
    }
}
