using System.Collections;
using System.Globalization;
using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens.TopPanel;
using Kestrom.Percussion.Timekeeping;
using Kestrom.Percussion.Utils;
using InputService = Kestrom.Engine.Input.Input;

/// <summary>
/// The strip above the kit: the record button with the running time and the current song's name under it,
/// the play button, the button that opens the recorded-songs list, and the mode indicator. It starts and
/// ends every recording and starts and stops the current song or the demo song.
/// R answers the record button and P the play button, as long as the button is shown and no popup is up
/// (a focused text field keeps the keys to itself before they get here).
/// Game thread only.
/// </summary>
public class TopPanelGUIManager : Component
{
    /// <summary>The recording (and playback) time, "mm:ss"; "00:00" when idle.</summary>
    public TextLabel? recordingTime;

    /// <summary>On while the song player or the demo-song player plays.</summary>
    public UIStateButton? playButton;

    private TextLabel? songName;
    private MainMenuGUIManager? mainMenuGui;
    private UIStateButton? recordingButton;
    private RecordEndPopup? recordPopup;
    private SongRecorder? songRecorder;
    private int counter;
    private float startTimeRecording;
    private SceneObject? freePlayMode;
    private SceneObject? demoSongMode;
    private SceneObject? folderButton;
    private SceneObject? recordingCanvas;
    private MidiPlayer? midiPlayer;
    private DrumsPlayer? drumsPlayer;
    private DrumsGUIManager? drumsManager;
    private Metronome? metronome;

    // The mode the panel last applied: an event that leaves the mode as it was must not throw away a take.
    private Settings.GameMode? appliedMode;
    private InputService? input;
    private SceneObject? recordKeyHint, playKeyHint;
    private bool started;

    public const string IdleTime = "00:00";

    /// <summary>The recorder of the current (or last) recording.</summary>
    public SongRecorder? SongRecorder => songRecorder;

    /// <summary>Whole seconds recorded so far in the current recording.</summary>
    public int Counter => counter;

    protected override void Start()
    {
        started = true;
        var scene = SceneObject.Scene;
        midiPlayer = scene?.FindObjectOfType<MidiPlayer>();
        drumsPlayer = scene?.FindObjectOfType<DrumsPlayer>();
        drumsManager = scene?.FindObjectOfType<DrumsGUIManager>();
        songRecorder = scene?.FindObjectOfType<SongRecorder>();
        metronome = scene?.FindObjectOfType<Metronome>();

        recordingButton = SceneObject.Find(TopPanelPaths.RecordingButton)?.GetComponent<UIStateButton>();
        if (recordingButton is not null) recordingButton.ActiveClick = true;

        recordPopup = scene?.FindObjectOfType<RecordEndPopup>();
        mainMenuGui = scene?.FindObjectOfType<MainMenuGUIManager>();

        recordingCanvas = SceneObject.Find(TopPanelPaths.RecordingCanvas);
        recordingTime = recordingCanvas?.Find(TopPanelPaths.Time)?.GetComponentInChildren<TextLabel>(includeInactive: true);
        songName = recordingCanvas?.Find(TopPanelPaths.SongName)?.GetComponentInChildren<TextLabel>(includeInactive: true);
        songName?.SceneObject.SetActive(SongNamesOn);

        playButton = SceneObject.Find(TopPanelPaths.PlayButton)?.GetComponent<UIStateButton>();
        folderButton = SceneObject.Find(TopPanelPaths.TrackListButton);
        freePlayMode = SceneObject.Find(TopPanelPaths.FreePlay);
        demoSongMode = SceneObject.Find(TopPanelPaths.DemoSong);
        recordKeyHint = SceneObject.Find(TopPanelPaths.RecordKeyHint);
        playKeyHint = SceneObject.Find(TopPanelPaths.PlayKeyHint);

        var mode = CurrentMode;
        ChangeGameMode(mode);
        appliedMode = mode;
        ShowKeyHints();
    }

    protected override void OnEnable()
    {
        UIBaseButton.ButtonClicked += OnButtonClicked;
        Settings.OnGameModeChange += Settings_OnGameModeChange;
        Settings.OnToggleSongName += Settings_OnToggleSongName;
        input = InputService.Install(Runtime);
        input.KeyPressed += KeyPressed;
    }

    protected override void OnDisable()
    {
        UIBaseButton.ButtonClicked -= OnButtonClicked;
        Settings.OnGameModeChange -= Settings_OnGameModeChange;
        Settings.OnToggleSongName -= Settings_OnToggleSongName;
        if (input is not null) input.KeyPressed -= KeyPressed;
    }

    // The pads' key hints come and go with their name labels, which have no event of their own.
    protected override void LateUpdate() => ShowKeyHints();

    private static Settings.GameMode CurrentMode => GameManager.Instance?.GameMode ?? Settings.GameMode.FreePlay;

    private static bool SongNamesOn => Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.SongNames) ?? false;

    private double Now => Runtime.Clock.Time;

    private void OnButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton button) return;
        switch (button.buttonClickAction)
        {
            case GUIModel.GuiActions.Recording: Recording(); break;
            case GUIModel.GuiActions.RecordPlay: PlaySong(); break;
            case GUIModel.GuiActions.TopList: ToggleRecordedList(); break;
            case GUIModel.GuiActions.ModeChange: GameModeChange(); break;
            case GUIModel.GuiActions.SoundSet: Log.LogD("SoundSet"); break;
        }
    }

    private void KeyPressed(Key key, bool repeat, long timestampNs)
    {
        if (repeat || !started) return;
        // Whatever covers the kit (a popup, the splash) owns the keyboard: R and P must not act behind it.
        if (Kestrom.Percussion.Kit.KitCovers.Of(Runtime).Covered) return;
        if (key == Key.R && recordingButton is { IsActiveAndEnabled: true } rec)
        {
            // The key stands in for the press that flips the button's view before the click.
            rec.IsActive = !rec.IsActive;
            Recording();
        }
        else if (key == Key.P && playButton is { IsActiveAndEnabled: true })
        {
            PlaySong();
        }
    }

    private void ShowKeyHints()
    {
        bool on = drumsManager is not null && drumsManager.DrumsDictionary.TryGetValue(Kestrom.Audio.SoundNames.Kick1, out var kick)
            ? kick.NameOn
            : Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.DrumsName) ?? true;
        if (recordKeyHint is not null && recordKeyHint.ActiveSelf != on) recordKeyHint.SetActive(on);
        if (playKeyHint is not null && playKeyHint.ActiveSelf != on) playKeyHint.SetActive(on);
    }

    // ---- recording ----

    private void Recording()
    {
        // A second press during the count-in calls the take off before it began.
        if (metronome is { IsCountingIn: true })
        {
            metronome.CancelCountIn();
            SetTime(IdleTime);
            return;
        }
        if (songRecorder is { IsRecording: true } recorder)
        {
            if (recorder.GetRecorderData().Count > 0)
            {
                EndRecording();
            }
            else
            {
                DropEmptyTake(recorder);
            }
            return;
        }
        // A finished recorder has nothing more to do: it goes, so that takes do not pile up on the panel.
        if (songRecorder is not null && songRecorder.SceneObject == SceneObject) Runtime.Destroy(songRecorder);
        songRecorder = null;
        if (metronome is { CountInOn: true } m && m.StartCountIn(BeginTake)) return;
        BeginTake(Now);
    }

    // A take without a hit has nothing to name or save: it just ends.
    private void DropEmptyTake(SongRecorder recorder)
    {
        recorder.StopRecording();
        recorder.IsPause = false;
        SetTime(IdleTime);
    }

    // The take itself: at once, or on the count-in's downbeat, from which its first delay counts.
    private void BeginTake(double start)
    {
        songRecorder = SceneObject.AddComponent<SongRecorder>();
        songRecorder.StartRecordingAt(start);
        counter = 0;
        startTimeRecording = (float)start;
        StartRoutine(RecordingTime());
    }

    private IEnumerator RecordingTime()
    {
        while (true)
        {
            yield return null;
            if (songRecorder is not { IsRecording: true }) yield break;
            counter = (int)((float)Now - startTimeRecording);
            SetTime(FormatTime(counter));
            if (counter >= Constants.SECONDS_TO_RECORD)
            {
                EndRecording();
                yield break;
            }
        }
    }

    /// <summary>"0", minutes with no leading zero, ":", two-digit seconds: 65 s read 01:05.</summary>
    public static string FormatTime(int seconds) =>
        "0" + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Ends the take under way and opens the record-end popup with its hits (also when the window is closed mid-take).</summary>
    public void EndRecording()
    {
        var recorder = songRecorder;
        if (recorder is null) return;
        recorder.StopRecording();
        recorder.IsPause = false;
        if (recordingButton is { IsActive: true }) recordingButton.IsActive = false;
        if (recordPopup is null)
        {
            Logger.Error("The record-end popup is missing from the scene: the take cannot be named or saved.");
            return;
        }
        recordPopup.Init(recorder.GetRecorderData(), counter);
        recordPopup.Show();
    }

    // ---- playing ----

    public void PlaySong()
    {
        if (metronome is { IsCountingIn: true })
        {
            metronome.CancelCountIn();
            if (recordingButton is { IsActive: true }) recordingButton.IsActive = false;
        }
        if (songRecorder is { IsRecording: true } recorder)
        {
            // A take with hits is worth keeping: it ends through the popup, as the record button would.
            if (recorder.GetRecorderData().Count > 0)
            {
                EndRecording();
                return;
            }
            DropEmptyTake(recorder);
            if (recordingButton is { IsActive: true }) recordingButton.IsActive = false;
        }

        if (CurrentMode == Settings.GameMode.DemoSong)
        {
            // Looked up again when missing: the demo-song player may join the scene after the panel started.
            midiPlayer ??= SceneObject.Scene?.FindObjectOfType<MidiPlayer>();
            if (playButton is { IsActive: true }) midiPlayer?.Stop();
            else midiPlayer?.Play();
            return;
        }

        var game = GameManager.Instance;
        if (game is null) return;
        if (game.CurrentSong is null || !CheckCurrentSong())
        {
            ToggleRecordedList();
            return;
        }

        drumsPlayer ??= SceneObject.Scene?.FindObjectOfType<DrumsPlayer>();
        if (drumsPlayer is null) return;
        if (drumsPlayer.IsPlaying)
        {
            drumsPlayer.Stop();
        }
        else
        {
            drumsPlayer.Play();
            if (songName is not null) songName.Text = game.CurrentSong?.songName ?? "";
        }
    }

    private static bool CheckCurrentSong()
    {
        var game = GameManager.Instance;
        var current = game?.CurrentSong;
        if (current is null || game is null) return false;
        foreach (var s in game.SongsManager.songs)
            if (ReferenceEquals(s, current)) return true;
        return false;
    }

    // Only opens: the main menu if it is hidden, then its recorded-songs list if that is hidden.
    private void ToggleRecordedList()
    {
        mainMenuGui ??= SceneObject.Scene?.FindObjectOfType<MainMenuGUIManager>();
        if (mainMenuGui is null)
        {
            Log.LogW("Top panel: the scene has no main menu to open the recorded-songs list from.", SceneObject);
            return;
        }
        // The per-drum volumes hide the menu's whole object: a list opened inside it would come back in
        // place of the volume panel when they close.
        if (!mainMenuGui.SceneObject.ActiveInHierarchy) return;
        if (mainMenuGui.mainMenu is { ActiveSelf: false }) mainMenuGui.ToggleMainMenu();
        if (mainMenuGui.recordedList is { ActiveSelf: false }) mainMenuGui.ToggleRecordedList();
    }

    public void ResetSongName()
    {
        if (songName is not null && songName.SceneObject.ActiveSelf) songName.Text = "";
    }

    // ---- game mode ----

    private static void GameModeChange()
    {
        var settings = Settings.Instance;
        if (settings is null) return;
        var next = CurrentMode switch
        {
            Settings.GameMode.FreePlay => Settings.GameMode.DemoSong,
            Settings.GameMode.DemoSong => Settings.GameMode.FreePlay,
            _ => Settings.GameMode.AutoDrummer,
        };
        settings.SetValue(Settings.SettingsValuesNames.GameMode, next);
    }

    private void ChangeGameMode(Settings.GameMode mode)
    {
        switch (mode)
        {
            case Settings.GameMode.FreePlay:
                freePlayMode?.SetActive(true);
                demoSongMode?.SetActive(false);
                drumsManager?.TurnOffDrummer();
                break;
            case Settings.GameMode.DemoSong:
                freePlayMode?.SetActive(false);
                demoSongMode?.SetActive(true);
                break;
        }
        ChangeTopView(mode);
        Settings_OnToggleSongName();
    }

    private void ChangeTopView(Settings.GameMode mode)
    {
        if (mode == Settings.GameMode.AutoDrummer) return;
        bool free = mode == Settings.GameMode.FreePlay;
        folderButton?.SetActive(free);
        recordingButton?.SceneObject.SetActive(free);
        recordingCanvas?.SetActive(free);
        playButton?.SceneObject.SetActive(true);
    }

    private void Settings_OnGameModeChange()
    {
        var mode = CurrentMode;
        bool unchanged = appliedMode == mode;
        appliedMode = mode;
        ChangeGameMode(mode);
        if (unchanged && (songRecorder is { IsRecording: true } || metronome is { IsCountingIn: true })) return;
        metronome?.CancelCountIn();
        SetTime(IdleTime);
        if (recordingButton is { IsActive: true }) recordingButton.IsActive = false;
        // The recorder stops itself on the same event; this covers one that is not listening.
        if (songRecorder is { IsRecording: true } recorder) recorder.StopRecording();
    }

    private void Settings_OnToggleSongName()
    {
        if (songName is null) return;
        bool on = SongNamesOn;
        songName.SceneObject.SetActive(on);
        var current = GameManager.Instance?.CurrentSong;
        songName.Text = on && CurrentMode == Settings.GameMode.FreePlay && current is not null ? current.songName ?? "" : "";
    }

    private void SetTime(string text)
    {
        if (recordingTime is not null) recordingTime.Text = text;
    }
}
