/*
 * Drives the music panel in a full demo game: opening it, letting frames build its rows, tapping
 * them, then reading the music channel and the rows' chosen state. The demo is given generated
 * tones as arrangement files, so a clip's name, its volume and the samples sent to the output can
 * be checked exactly. Rows appear over several frames, so a test must run enough frames after
 * opening before it indexes one. Other tests skip the panel and call the background controller
 * directly, or build a lone button, to check volume, a missing file and labelling.
 */
using Kestrom.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.MusicPanel;
using Kestrom.Percussion.Tests.Demo;
using Kestrom.Percussion.Utils;
using GameMode = Settings.GameMode;

namespace Kestrom.Percussion.Tests.Screens.MusicPanel;

public sealed class BackgroundAccompanimentTests
{
    private const string Panel = DemoGame.MusicPanel;
    private const string Content = Panel + "/" + PanelResizer.CONTENT_PATH;

    /// <summary>
    /// The order the panel must list its rows in. DisplayNames and the tone levels in Demo follow
    /// the same index, so a change here has to be made there too.
    /// </summary>
    private static readonly SoundNames[] InOrder =
        [SoundNames.FiveCentsBack, SoundNames.AcousticRock, SoundNames.BustinLooseWLead, SoundNames.KeepItReal, SoundNames.MarathonMan];

    /// <summary>
    /// Display names are not the enumerator names spelled out: BustinLooseWLead, for instance, has
    /// to show as "Bustin Loose".
    /// </summary>
    private static readonly string[] DisplayNames = ["5 cents back", "Acoustic Rock", "Bustin Loose", "Keep it real", "Marathon Man"];

    // Each arrangement a short tone of its own level, so the music channel's clip and loudness tell them apart.
    private static DemoGame Demo(GameMode mode = GameMode.FreePlay, float background = 1f) => new(f =>
    {
        // Levels run from 0.1 for the first arrangement to 0.5 for the fifth, each lasting half a
        // second at the demo's sample rate.
        for (int k = 0; k < InOrder.Length; k++)
            f.WriteClip("Audio/GameAudio/" + InOrder[k], Enumerable.Repeat(0.1f * (k + 1), DemoGame.Rate / 2).ToArray());
    }, s =>
    {
        s.SetValue(Settings.SettingsValuesNames.GameMode, mode);
        s.SetValue(Settings.SettingsValuesNames.BackgroundVolume, background);
    });

    /// <summary>
    /// Looks the panel's manager up again on each call, so a test sees the rows made so far and not
    /// an earlier snapshot.
    /// </summary>
    private static IReadOnlyList<UIArrangement> Rows(DemoGame demo) => demo.Object(Panel).GetComponent<ChooseAudioGUIManager>()!.Arrangements;

    /// <summary>
    /// Needs the row to exist already: six frames after opening make all five, and an index beyond
    /// the rows made so far throws.
    /// </summary>
    private static SceneObject RowButton(DemoGame demo, int row) => Rows(demo)[row].button!.SceneObject;

    /// <summary>
    /// One flag per row in list order, so a single comparison shows both which row is chosen and
    /// that no other is.
    /// </summary>
    private static bool[] Chosen(DemoGame demo) => Rows(demo).Select(r => r.button!.IsActive).ToArray();

    private static Kestrom.Engine.Audio.AudioChannel Music(DemoGame demo) => AudioManager.Instance.AudioSources[AudioSourceNames.Music];

    private static BackgroundAudioController Controller(DemoGame demo) => demo.Runtime.Scene.FindObjectOfType<BackgroundAudioController>()!;

    [Fact]
    public void TheRowsComeOneAFrameInListOrderWithTheirDisplayNamesTwoRowHeightsApart()
    {
        using var demo = Demo();
        demo.Open(Panel);
        var counts = new List<int>();
        // The first frame after opening makes no row, and each later one makes one until the
        // fifth, at frame six. The two extra frames prove that the list stops growing there.
        for (int f = 0; f < 8; f++) { demo.Frame(); counts.Add(Rows(demo).Count); }

        Assert.Equal([0, 1, 2, 3, 4, 5, 5, 5], counts);
        Assert.Equal(InOrder, Rows(demo).Select(r => r.arrangmentName));
        Assert.Equal(DisplayNames, Rows(demo).Select(r => r.name!.Text));
        // The first row sits one row height of 30 down and the rest follow 60 apart: -30, -30 - 60
        // = -90, and so on to -270.
        Assert.Equal([-30f, -90f, -150f, -210f, -270f], Rows(demo).Select(r => r.SceneObject.LocalPosition.Y));
        var listWidth = demo.Object(Panel + "/" + PanelResizer.LIST_PATH).GetComponent<RectTransform>()!.SizeDelta.X;
        Assert.All(Rows(demo), r => Assert.Equal(listWidth / 2, r.SceneObject.LocalPosition.X));
        Assert.All(Rows(demo), r => Assert.Same(demo.Object(Content), r.SceneObject.Parent));
        // Five rows of 30 take twice their height: a content 300 units high.
        Assert.Equal(300f, demo.Object(Content).GetComponent<RectTransform>()!.Height, 2);
    }

    [Fact]
    public void APanelClosedBeforeItsRowsWereAllMadeMakesTheRestWhenItOpensAgain()
    {
        using var demo = Demo();
        demo.Open(Panel);
        // Three frames make two rows, since the first makes none; closing now interrupts the work
        // with three still to come.
        demo.Frame(3);
        Assert.Equal(2, Rows(demo).Count);
        demo.Object(Panel).SetActive(false);
        // Frames that pass while the panel is closed must not add rows.
        demo.Frame(3);
        Assert.Equal(2, Rows(demo).Count);

        demo.Open(Panel);
        demo.Frame(6);

        Assert.Equal(InOrder, Rows(demo).Select(r => r.arrangmentName));
        // Counting the content's children as well as the manager's list catches a reopening that
        // makes the first two rows twice.
        Assert.Equal(5, demo.Object(Content).Children.Count);
        Assert.Equal([-30f, -90f, -150f, -210f, -270f], Rows(demo).Select(r => r.SceneObject.LocalPosition.Y));
    }

    [Fact]
    public void ARowPlaysItsArrangementLoopedSwitchesToAnotherAndASecondTouchStopsIt()
    {
        // Starts in demo song mode, so that the change to free play has to come from the tap, and
        // at a volume of 0.4 that a default of 1 could not pass for.
        using var demo = Demo(GameMode.DemoSong, background: 0.4f);
        demo.Open(Panel);
        demo.Frame(6);

        demo.Tap(RowButton(demo, 1));

        // Leaving the demo song for free play, the arrangement from its start on the looping music channel.
        Assert.Equal(GameMode.FreePlay, demo.Settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode));
        Assert.True(Music(demo).IsPlaying);
        Assert.True(Music(demo).Loop);
        Assert.Equal(nameof(SoundNames.AcousticRock), Music(demo).Clip!.Name);
        Assert.Equal(0.4f, Music(demo).Volume, 4);
        Assert.Equal([false, true, false, false, false], Chosen(demo));
        // Decoded once, by the worker the panel started when it opened.
        Assert.False(demo.Host.Logged("already loaded"));
        Assert.Equal(InOrder.Length, AudioManager.Instance.GetAudioSoundsGroup(AudioSoundsGroupNames.GameGroup)!.audioSourceList.Count);
        // Longer than two passes of the half-second clip, so a channel that did not loop would
        // have fallen silent by now.
        demo.Seconds(1.2);
        Assert.True(Music(demo).IsPlaying, "a half-second clip goes on looping");

        demo.Tap(RowButton(demo, 3));
        Assert.Equal(nameof(SoundNames.KeepItReal), Music(demo).Clip!.Name);
        Assert.True(Music(demo).IsPlaying);
        Assert.Equal([false, false, false, true, false], Chosen(demo));

        // Tapping the row that is already chosen stops the music and clears the choice, where
        // tapping another row switches to it.
        demo.Tap(RowButton(demo, 3));
        Assert.False(Music(demo).IsPlaying);
        Assert.Equal([false, false, false, false, false], Chosen(demo));
    }

    [Fact]
    public void TheDemoSongModeStopsTheMusicAndTheReopenedPanelShowsNoRowChosen()
    {
        using var demo = Demo();
        demo.Open(Panel);
        demo.Frame(6);
        demo.Tap(RowButton(demo, 0));
        // First a plain close and reopen with the music still playing: the choice must survive it,
        // so the cleared row further down is the work of the mode change and not of the reopening.
        demo.Object(Panel).SetActive(false);
        demo.Open(Panel);
        Assert.Equal([true, false, false, false, false], Chosen(demo));

        demo.Object(Panel).SetActive(false);
        demo.Mode(GameMode.DemoSong);
        Assert.False(Music(demo).IsPlaying);
        demo.Open(Panel);
        Assert.Equal([false, false, false, false, false], Chosen(demo));
    }

    [Fact]
    public void TheBackgroundVolumeChangesThePlayingArrangementsLevelAtOnce()
    {
        using var demo = Demo();
        Controller(demo).Init(SoundNames.MarathonMan);
        demo.Frame();
        // The peak of the last 100 samples sent out, so the level is measured in the sound itself
        // and not only in the channel's property.
        float loud = demo.Output.Skip(demo.Output.Count - 100).Max(MathF.Abs);

        demo.Settings.SetValue(Settings.SettingsValuesNames.BackgroundVolume, 0.25f);
        Controller(demo).VolumeChanged();
        demo.Frame(2);

        Assert.Equal(0.25f, Music(demo).Volume, 4);
        float quiet = demo.Output.Skip(demo.Output.Count - 100).Max(MathF.Abs);
        // The background volume starts at 1 in this demo, so the ratio must be 0.25 / 1. Dividing
        // the two peaks cancels the tone's own level.
        Assert.Equal(0.25, quiet / loud, 2);
    }

    [Fact]
    public void AMissingArrangementFileIsLoggedAndLeavesTheChannelSilent()
    {
        // Only the first arrangement gets a file, so asking for any other finds nothing to load.
        using var demo = new DemoGame(f => f.WriteClip("Audio/GameAudio/" + SoundNames.FiveCentsBack, new float[100]));
        demo.Frame();
        // Cleared after the start-up frame, so the error looked for below can only have been
        // logged from here on.
        demo.Host.ClearLog();
        Controller(demo).Init(SoundNames.AcousticRock);
        Assert.Contains(demo.Host.Log, l => l.Level == LogLevel.Error && l.Text.Contains("AcousticRock", StringComparison.Ordinal));
        Assert.False(Music(demo).IsPlaying);
    }

    [Fact]
    public void WithoutItsRowTemplateThePanelLogsOnceAndMakesNoRows()
    {
        using var demo = Demo();
        // Replaces the row template with an object that lacks the row component. It has to be
        // registered before the panel opens and starts making rows.
        demo.Runtime.Templates.Register(ChooseAudioGUIManager.PREFAB_PATH, () => new SceneObject("NotARow"));
        demo.Open(Panel);
        demo.Frame(8);
        demo.Object(Panel).SetActive(false);
        demo.Open(Panel);
        demo.Frame(4);
        Assert.Empty(Rows(demo));
        // One message over two openings and twelve frames: the panel must neither retry in each
        // frame nor complain again when it is reopened.
        Assert.Equal(1, demo.Host.CountLogged(ChooseAudioGUIManager.PREFAB_PATH));
    }

    [Fact]
    public void AnArrangementButtonShowsItsEnumeratorNameInTheTextBesideIt()
    {
        using var demo = Demo();
        var row = new SceneObject("Row");
        row.Child(UIArrangmentButton.TEXT_NAME).AddComponent<TextLabel>();
        // The name is set while the component is being added, before the row joins the scene. The
        // label is the button's sibling under the row, and it gets the raw enumerator name, not
        // the display name the panel's rows show.
        row.Child("Button").AddComponent<UIArrangmentButton>(b => b.arrangmentName = SoundNames.BustinLooseWLead);
        demo.Runtime.Add(row);
        demo.Frame();
        Assert.Equal("BustinLooseWLead", row.Find(UIArrangmentButton.TEXT_NAME)!.GetComponent<TextLabel>()!.Text);
    }
}
