/*
 * Checks how choosing one of three rhythm patterns runs through the stored RythmPattern setting,
 * the on/off state of the three buttons and the file the player has loaded. Each test builds its
 * own game through Demo, opens the panel, acts on it by a tap or a direct click, then reads those
 * places back. Pattern n goes with Riff(n+1).mid, so pattern 1 loads Riff2.mid. Demo stores the
 * starting pattern while the game is being set up, so it is in place before the panel first opens.
 */
using Kestrom.Engine.Diagnostics;
using Kestrom.Percussion.Tests.Demo;
using GameMode = Settings.GameMode;

namespace Kestrom.Percussion.Tests.Screens.RhythmPanel;

public sealed class RythmPatternTests
{
    private const string Panel = DemoGame.RhythmPanel;

    // Three distinct grooves, so a test can tell which one the player holds by its first hit.
    private static DemoGame Demo(int? stored = null) => new(f =>
    {
        // The three files differ in the note at 0 (36, 37 or 47) and share the 38 at 480.
        f.Write("Audio/Riff2.mid", new MidiFixture().Hit(0, 36).Hit(480, 38).NoteOff(1920, 36).Bytes());
        f.Write("Audio/Riff3.mid", new MidiFixture().Hit(0, 37).Hit(480, 38).NoteOff(1920, 37).Bytes());
        f.Write("Audio/Riff4.mid", new MidiFixture().Hit(0, 47).Hit(480, 38).NoteOff(1920, 47).Bytes());
        f.Write("Audio/Demo.mid", new MidiFixture().Hit(0, 48).NoteOff(960, 48).Bytes());
        f.WriteClip("Audio/Demo", DemoGame.BandClip(2));
        // A new float array is all zeros, so this clip is three seconds of silence.
        f.WriteClip("Audio/Empty", new float[DemoGame.Rate * 3]);
    }, s =>
    {
        s.SetValue(Settings.SettingsValuesNames.GameMode, GameMode.DemoSong);
        // Null leaves the setting unwritten and the game on its default, while 0 is a value like
        // any other and is stored.
        if (stored is int v) s.SetValue(Settings.SettingsValuesNames.RythmPattern, v);
    });

    /// <summary>
    /// Index 0 is button 1, so [true, false, false] means pattern 1 alone is on.
    /// </summary>
    private static bool[] States(DemoGame demo) =>
        Enumerable.Range(1, 3).Select(n => demo.Object($"{Panel}/RythmContainer/UIRythm{n}Button").GetComponent<UIStateButton>()!.IsActive).ToArray();

    [Fact]
    public void OnTheFirstOpeningPatternOneIsOnAndItsFileReplacesTheDemoSongWithoutBand()
    {
        using var demo = Demo();
        Assert.Equal("Audio/Demo.mid", demo.Player.LoadedFile);

        demo.Open(Panel);

        Assert.Equal([true, false, false], States(demo));
        Assert.Equal("Audio/Riff2.mid", demo.Player.LoadedFile);
        // The mute and the clip are checked separately: the band clip written for Demo must be
        // gone from the channel, not just inaudible.
        Assert.True(demo.Channel.Mute);
        Assert.Equal("Empty", demo.Channel.Clip!.Name);
    }

    [Theory]
    [InlineData(1, "Audio/Riff2.mid")]
    [InlineData(2, "Audio/Riff3.mid")]
    [InlineData(3, "Audio/Riff4.mid")]
    public void TouchingAPatternStoresItShowsItAloneAndLoadsItsFile(int pattern, string file)
    {
        // The start is a different pattern (2 when testing 1, otherwise 1), so the tap has to
        // change the setting, the buttons and the file.
        using var demo = Demo(stored: pattern == 1 ? 2 : 1);
        demo.Open(Panel);

        demo.Tap(demo.Object($"{Panel}/RythmContainer/UIRythm{pattern}Button"));

        Assert.Equal(pattern, demo.Settings.GetIntValue(Settings.SettingsValuesNames.RythmPattern));
        Assert.Equal(Enumerable.Range(1, 3).Select(n => n == pattern).ToArray(), States(demo));
        Assert.Equal(file, demo.Player.LoadedFile);
    }

    [Fact]
    public void TouchingTheChosenPatternAgainRestartsARunningPlayerFromItsStart()
    {
        using var demo = Demo(stored: 3);
        demo.Open(Panel);
        demo.Player.Play();
        demo.Seconds(0.7);
        // Both hits of Riff4, at 0 and at 480, have sounded, so the latest press is the 38.
        Assert.Equal(2, demo.Presses.Count);
        double firstStart = demo.Player.PassStart;

        demo.Tap(demo.Object($"{Panel}/RythmContainer/UIRythm3Button"));
        demo.Seconds(0.3);

        Assert.True(demo.Player.IsPlaying);
        // 0.7 s had passed since the first start, so a restarted pass begins later than that. The
        // last press being the opening tom again shows the groove went back to 0.
        Assert.True(demo.Player.PassStart > firstStart + 0.7);
        Assert.Equal(Kestrom.Audio.SoundNames.TomHigh1, demo.Presses[^1].Sound);
        Assert.Equal([false, false, true], States(demo));
    }

    [Fact]
    public void AStoredZeroLeavesEveryButtonOffAndThePlayerAsItWas()
    {
        using var demo = Demo(stored: 0);
        demo.Open(Panel);
        Assert.Equal([false, false, false], States(demo));
        Assert.Equal("Audio/Demo.mid", demo.Player.LoadedFile);
    }

    [Fact]
    public void OpeningThePanelWritesNothingWhenThePatternIsUnchanged()
    {
        using var demo = Demo(stored: 2);
        int writes = 0;
        // Subscribed after Demo has stored its values, so the writes of the setup are not counted.
        Settings.OnSettingsChange += () => writes++;
        demo.Open(Panel);
        demo.Object(Panel).SetActive(false);
        demo.Open(Panel);
        Assert.Equal(0, writes);
        Assert.Equal([false, true, false], States(demo));
    }

    [Fact]
    public void AButtonWhoseNameHasNoDigitAtIndexSevenIsRefusedWithAWarning()
    {
        using var demo = Demo(stored: 1);
        demo.Open(Panel);
        var button = demo.Object($"{Panel}/RythmContainer/UIRythm2Button");
        // In "UIRythm2Button" the prefix fills indexes 0 to 6 and the digit sits at 7; the new
        // name has an X there.
        button.Name = "UIRythmXButton";
        demo.Host.ClearLog();

        demo.Tap(button);

        Assert.Contains(demo.Host.Log, l => l.Level == LogLevel.Warning && l.Text.Contains("UIRythmXButton", StringComparison.Ordinal));
        Assert.Equal(1, demo.Settings.GetIntValue(Settings.SettingsValuesNames.RythmPattern));
        Assert.Equal("Audio/Riff2.mid", demo.Player.LoadedFile);
    }

    [Fact]
    public void AHiddenPanelIgnoresPatternClicks()
    {
        using var demo = Demo(stored: 1);
        demo.Open(Panel);
        var button = demo.Object($"{Panel}/RythmContainer/UIRythm3Button").GetComponent<UIStateButton>()!;
        demo.Object(Panel).SetActive(false);
        // Clicking the component directly goes round the pointer, so it is the panel's own
        // handling that has to ignore the click.
        button.ButtonClick();
        Assert.Equal(1, demo.Settings.GetIntValue(Settings.SettingsValuesNames.RythmPattern));
    }
}
