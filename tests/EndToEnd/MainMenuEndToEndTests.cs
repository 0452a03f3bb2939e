using System.Xml.Linq;
using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens.InfoPanel;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Screens.ModePanel;
using Kestrom.Percussion.Screens.Popups;
using Kestrom.Percussion.Screens.SettingsPanel;
using Kestrom.Percussion.Screens.TopPanel;
using Kestrom.Percussion.Screens.VolumePanel;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Percussion.Utils;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// A player finds their way around the main menu in the real window: opens the menu and each of its six
/// panels from the bar, switches the drum names off on the settings panel, leaves through the exit popup,
/// and on the next start finds the switch as they left it; then replays a take they had recorded from the
/// recorded-songs list and hears it with its own rhythm.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class MainMenuEndToEndTests(ITestOutputHelper output)
{
    private const string SongName = "MenuTake";

    /// <summary>Uneven on purpose, so that a replay at a fixed pace or with its delays shifted cannot pass.</summary>
    private static readonly (string Pad, int GapMs)[] Take = [("DrumKick", 450), ("DrumSnare", 650), ("DrumKick", 400), ("DrumSnare", 0)];

    /// <summary>As for the replay from the top panel: the keys' moments are known to a few ms, and each hit
    /// heard live lands on the device's next block.</summary>
    private const double GapToleranceMs = 20;

    /// <summary>How long after the row's play click the first replayed hit may come: a kit busy drawing the
    /// list closing may take a while to handle the click.</summary>
    private const int FirstHitWithinMs = 5000;

    private static readonly HitAnalyzer Analyzer = new(new SampleMatcher(DrumSample.LoadAll(Repository.DrumSamples, StartingKit.CandidateSamples)));

    /// <summary>Index of the drum-names entry in the stored "Settings" record's values.</summary>
    private const int DrumsNameValue = 4;

    [EndToEndFact]
    public void EveryPanelOpensFromTheBarASettingOutlivesARestartAndASavedSongReplaysFromTheList()
    {
        TestEnvironment.Require(needsInput: true);
        var take = new ReplayedTake(Take, Analyzer);
        string dataDir;
        WindowPicture switchBefore, switchAfter;
        using (var first = KitSession.Start(output, "menu"))
        {
            dataDir = first.DataDir;
            first.WaitUntilReady();
            RecordTake(first, take);

            OpenMenu(first);
            string? previous = null;
            foreach (var panel in Screen.Panels)
            {
                OpenPanel(first, panel, previous);
                previous = panel.Path;
            }

            // The drum-names switch, as the player sees it before and after a click.
            OpenPanel(first, Screen.Panels[0], previous);
            var drumNames = first.WaitForEntry(Screen.DrumNamesSwitch)!;
            RealTime.Pause(TimeSpan.FromMilliseconds(300));
            switchBefore = WindowPicture.Read(first.Window.Window, drumNames, KitSession.Width, KitSession.Height);
            first.Click(Screen.DrumNamesSwitch);
            switchAfter = WaitForChange(first, drumNames, switchBefore, "the drum-names switch after its click");

            CloseWithEscape(first, Screen.SettingsPanel);
            first.Click(Screen.ExitButton);
            // The popup's opening clip moves its buttons: aim where Exit settles, as a player would.
            first.WaitForPopup(ExitPopupPaths.ObjectName);
            first.Click(Screen.ExitPopupExit);
            if (!first.WaitForExit(TimeSpan.FromSeconds(10)) || first.Kit.ExitCode != 0)
                first.Fail($"the kit did not end cleanly within 10 s of the exit popup's Exit: {first.Kit.Ending}");
            if (StoredDrumNames(first) != "false")
                first.Fail($"the preferences hold drum names \"{StoredDrumNames(first)}\" after switching them off, not \"false\"");
            // Not marked passed: the folder must outlive this run for the next one.
        }

        using var second = KitSession.Start(output, "menu-again", dataDir: dataDir);
        second.WaitUntilReady();
        OpenMenu(second);
        OpenPanel(second, Screen.Panels[0], null);
        var again = second.WaitForEntry(Screen.DrumNamesSwitch)!;
        RealTime.Pause(TimeSpan.FromMilliseconds(300));
        var switchNow = WindowPicture.Read(second.Window.Window, again, KitSession.Width, KitSession.Height);
        double fromAfter = switchNow.DifferenceFrom(switchAfter), fromBefore = switchNow.DifferenceFrom(switchBefore);
        output.WriteLine($"drum-names switch after the restart: {fromAfter:F1} from how it was left, {fromBefore:F1} from how it started");
        if (fromAfter >= fromBefore)
            second.Fail($"after the restart the drum-names switch looks as it did before its click ({fromBefore:F1}), not as it was left ({fromAfter:F1})");

        // The back key closes the settings panel and leaves the menu open (as a player would before reaching
        // for a bar button the panel lies over); then the list from the bar, whose row's play button closes
        // the list and the menu and replays the take.
        CloseWithEscape(second, Screen.SettingsPanel);
        OpenPanel(second, Screen.Panels.Single(p => p.Path == Screen.RecordedList), null);
        var play = second.Click(Screen.RowPlayButton(SongName));
        second.WaitForLayout("the menu closed by the row's play", l => !l.Entries.Any(e => Screen.IsUnder(e, Screen.Menu)));
        second.WaitUntilPlayedThrough(TimeSpan.FromMilliseconds(FirstHitWithinMs), TimeSpan.FromMilliseconds(take.LengthMs + FirstHitWithinMs));
        RealTime.Pause(ReplayedTake.LastHitHeardWithin);
        bool closed = second.CloseWindow();

        var problems = new List<string>();
        if (!closed || second.Kit.ExitCode != 0)
            problems.Add($"the kit did not close cleanly after the replay: {second.Kit.Ending}");
        if (StoredDrumNames(second) != "false")
            problems.Add($"after the second run the preferences hold drum names \"{StoredDrumNames(second)}\", not \"false\"");
        var capture = WavReader.Read(second.CapturePath);
        var clock = CaptureClock.Load(second.TimingPath, capture.SampleRate);
        problems.AddRange(take.Judge("capture", capture, clock, play, FirstHitWithinMs, GapToleranceMs, output.WriteLine));
        if (problems.Count > 0)
            second.Fail(string.Join("\n", problems));
        second.Passed();
    }

    /// <summary>Record, the take's keys, record again, the name, OK; waits for the song's file.</summary>
    private static void RecordTake(KitSession kit, ReplayedTake take)
    {
        kit.Click(Screen.RecordButton);
        kit.WaitUntilRecording();
        take.Play(kit);
        RealTime.Pause(TimeSpan.FromMilliseconds(300));
        kit.Click(Screen.RecordButton);
        // Typed before the popup is up, the name's letters would play the kit instead.
        kit.WaitForPopup(RecordEndPopupPaths.ObjectName);
        var typed = XDo.Run(TimeSpan.FromSeconds(10), "type", "--delay", "40", "--window", kit.Window.Window, SongName);
        if (!typed.Succeeded)
            kit.Fail($"typing the name failed: {typed}");
        RealTime.Pause(TimeSpan.FromMilliseconds(300));
        kit.Click(Screen.RecordEndOk);
        string file = Path.Combine(kit.DataDir, "DrumSongs", SongName + ".data");
        var saved = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!File.Exists(file) && DateTime.UtcNow < saved)
            RealTime.Pause(TimeSpan.FromMilliseconds(100));
        if (!File.Exists(file))
            kit.Fail($"no song file at {file} within 10 s of OK");
        kit.WaitForEntry(Screen.RecordEndOk, shown: false);
    }

    private static void OpenMenu(KitSession kit)
    {
        kit.Click(Screen.MenuButton);
        foreach (var button in Screen.PanelButtons)
            kit.WaitForEntry(button);
    }

    /// <summary>Clicks the panel's bar button and waits until its content shows and the panel open before it is gone.</summary>
    private void OpenPanel(KitSession kit, Screen.Panel panel, string? previous)
    {
        kit.Click(panel.Button);
        var layout = kit.WaitForLayout($"{panel.Content} (and nothing of {previous ?? "another panel"})",
            l => l.Entries.Any(e => e.Path == panel.Content || Screen.IsUnder(e, panel.Content))
                 && (previous is null || previous == panel.Path || !l.Entries.Any(e => Screen.IsUnder(e, previous))));
        output.WriteLine($"{panel.Path}: {layout.Entries.Count(e => Screen.IsUnder(e, panel.Path))} entries");
    }

    private static WindowPicture WaitForChange(KitSession kit, LayoutEntry where, WindowPicture before, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (true)
        {
            RealTime.Pause(TimeSpan.FromMilliseconds(100));
            var now = WindowPicture.Read(kit.Window.Window, where, KitSession.Width, KitSession.Height);
            // A few levels per channel on average: more than a redraw's noise, less than any visible change of state.
            if (now.DifferenceFrom(before) > 3)
            {
                RealTime.Pause(TimeSpan.FromMilliseconds(300)); // a switch may animate to its new state
                return WindowPicture.Read(kit.Window.Window, where, KitSession.Width, KitSession.Height);
            }
            if (DateTime.UtcNow > deadline)
                kit.Fail($"{what} looks as before, 5 s on");
        }
    }

    /// <summary>The back key closes the open panel and leaves the menu open, with its exit button back.</summary>
    private static void CloseWithEscape(KitSession kit, string panel)
    {
        var run = kit.Window.Key("Escape");
        if (!run.Succeeded)
            kit.Fail($"pressing Escape failed: {run}");
        kit.WaitForLayout($"{panel} closed by Escape, the menu still open with its exit button",
            l => !l.Entries.Any(e => Screen.IsUnder(e, panel)) && l.Find(Screen.ExitButton) is not null && l.Find(Screen.CloseButton) is null);
    }

    /// <summary>The drum-names entry of the "Settings" record in the preferences file the run left.</summary>
    private static string? StoredDrumNames(KitSession kit)
    {
        string file = Path.Combine(kit.DataDir, "preferences.xml");
        var settings = XDocument.Load(file).Root?.Elements("entry").FirstOrDefault(e => (string?)e.Attribute("key") == "Settings")?.Value;
        if (settings is null)
            return null;
        return XDocument.Parse(settings).Root?.Element("values")?.Elements("string").ElementAtOrDefault(DrumsNameValue)?.Value;
    }

    /// <summary>The layout file's paths of what the player clicks and looks for, built from the game's own names.</summary>
    private static class Screen
    {
        public sealed record Panel(string Button, string Path, string Content);

        public const string Menu = MainMenuPaths.ObjectName + "/" + MainMenuPaths.Menu;
        /// <summary>The menu's root is its own always-visible button.</summary>
        public const string MenuButton = MainMenuPaths.ObjectName;
        public const string ExitButton = Menu + "/" + MainMenuPaths.ExitButton;
        public const string CloseButton = Menu + "/" + MainMenuPaths.CloseButton;

        public const string SettingsPanel = Menu + "/" + MainMenuPaths.SettingsPanel;
        public const string RecordedList = Menu + "/" + MainMenuPaths.RecordedList;
        public const string DrumNamesSwitch = SettingsPanel + "/" + SettingsPanelPaths.Canvas + "/" + SettingsPanelPaths.DrumNames;

        public static readonly IReadOnlyList<string> PanelButtons =
        [
            Menu + "/" + MainMenuPaths.SettingsButton, Menu + "/" + MainMenuPaths.ModeButton, Menu + "/" + MainMenuPaths.VolumeButton,
            Menu + "/" + MainMenuPaths.AudioBackgroundButton, Menu + "/" + MainMenuPaths.RecordedListButton, Menu + "/" + MainMenuPaths.InfoButton,
        ];

        /// <summary>The six panels in the bar's order, each with what shows it is open: a control of its own, or
        /// anything under that path (the rows of a list).</summary>
        public static readonly IReadOnlyList<Panel> Panels =
        [
            new(PanelButtons[0], SettingsPanel, DrumNamesSwitch),
            new(PanelButtons[1], Menu + "/" + MainMenuPaths.ModePanel, Menu + "/" + MainMenuPaths.ModePanel + "/" + ModePanelPaths.Canvas + "/" + ModePanelPaths.FreePlay),
            new(PanelButtons[2], Menu + "/" + MainMenuPaths.VolumePanel, Menu + "/" + MainMenuPaths.VolumePanel + "/" + VolumePanelPaths.CanvasMasterVolumeSlider),
            new(PanelButtons[3], Menu + "/" + MainMenuPaths.ChooseAudioBackground, Menu + "/" + MainMenuPaths.ChooseAudioBackground + "/" + PanelResizer.CONTENT_PATH),
            new(PanelButtons[4], RecordedList, RowPlayButton(SongName)),
            // With no promotion link configured the information panel's only hit-testable part is its backdrop.
            new(PanelButtons[5], Menu + "/" + MainMenuPaths.InfoPanel, Menu + "/" + MainMenuPaths.InfoPanel + "/" + InfoPanelPaths.Canvas + "/Panel"),
        ];

        public const string RecordButton = TopPanelPaths.ObjectName + "/" + TopPanelPaths.RecordingButton;
        public const string RecordEndOk = RecordEndPopupPaths.ObjectName + "/" + RecordEndPopupPaths.Content + "/" + RecordEndPopupPaths.Ok;
        public const string ExitPopupExit = ExitPopupPaths.ObjectName + "/" + ExitPopupPaths.Exit;

        /// <summary>A row is named after its song, its buttons are its children.</summary>
        public static string RowPlayButton(string song) => RecordedList + "/" + PanelResizer.CONTENT_PATH + "/" + song + "/" + RecordedListPaths.RowPlay;

        public static bool IsUnder(LayoutEntry entry, string path) => entry.Path.StartsWith(path + "/", StringComparison.Ordinal);
    }
}
