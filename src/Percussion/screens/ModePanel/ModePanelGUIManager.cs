using Kestrom.Engine.Scene;
using Kestrom.Percussion.Screens.ModePanel;

/// <summary>
/// The mode panel: free play or the demo song, as a pair of two-state buttons under its canvas, written
/// into the settings when touched. Every time the mode is applied (the panel opens, the mode is set) the
/// running playback stops and both buttons are set from the mode. Game thread only.
/// </summary>
public class ModePanelGUIManager : Component
{
    private SceneObject? modeCnavas;
    private UIStateButton? freePlayButton;
    private UIStateButton? demoSongButton;
    private MidiPlayer? midiPlayer;
    private DrumsPlayer? drumsPlayer;

    private SceneObject? ModeCanvas => modeCnavas ??= SceneObject.Find(ModePanelPaths.Canvas);
    private UIStateButton? FreePlayButton => freePlayButton ??= ModeCanvas?.Find(ModePanelPaths.FreePlay)?.GetComponent<UIStateButton>();
    private UIStateButton? DemoSongButton => demoSongButton ??= ModeCanvas?.Find(ModePanelPaths.DemoSong)?.GetComponent<UIStateButton>();
    private MidiPlayer? MidiPlayer => midiPlayer is { IsDestroyed: false } ? midiPlayer : midiPlayer = SceneObject.Scene?.FindObjectOfType<MidiPlayer>();
    private DrumsPlayer? DrumsPlayer => drumsPlayer is { IsDestroyed: false } ? drumsPlayer : drumsPlayer = SceneObject.Scene?.FindObjectOfType<DrumsPlayer>();

    protected override void OnEnable()
    {
        UIBaseButton.ButtonClicked += ButtonClicked;
        Settings.OnGameModeChange += Settings_OnGameModeChange;
        ApplyCurrentMode();
    }

    protected override void OnDisable()
    {
        UIBaseButton.ButtonClicked -= ButtonClicked;
        Settings.OnGameModeChange -= Settings_OnGameModeChange;
    }

    private void Settings_OnGameModeChange() => ApplyCurrentMode();

    private void ApplyCurrentMode()
    {
        if (Settings.Instance is { } settings) SetGameMode(settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode));
    }

    private void ButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton { ClickHandled: false } button || Settings.Instance is not { } settings) return;
        switch (button.buttonClickAction)
        {
            case GUIModel.GuiActions.FreePlayMode:
                settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.FreePlay);
                break;
            case GUIModel.GuiActions.DemoSongMode:
                settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.DemoSong);
                break;
        }
    }

    // Both buttons are set from the mode every time, not only when the chosen one is off: a button that
    // flipped itself on a press would otherwise be left showing a second mode. Auto-drummer mode has no
    // button here, so neither is on.
    private void SetGameMode(Settings.GameMode mode)
    {
        if (MidiPlayer is { IsPlaying: true } demo) demo.Stop();
        else if (DrumsPlayer is { IsPlaying: true } songs) songs.Stop();
        if (FreePlayButton is { } free) free.IsActive = mode == Settings.GameMode.FreePlay;
        if (DemoSongButton is { } demoSong) demoSong.IsActive = mode == Settings.GameMode.DemoSong;
    }
}
