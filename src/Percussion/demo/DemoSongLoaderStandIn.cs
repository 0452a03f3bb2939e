using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Demo;

/// <summary>
/// Until the main menu is in the scene, loads the demo song as the menu will: at start-up while the mode is
/// demo-song, and on every change of mode to demo-song. With a main menu in the scene it does nothing, so
/// the song is never loaded twice. Sits beside the demo-song player. Game thread only.
/// </summary>
public sealed class DemoSongLoaderStandIn : Component
{
    public const string DemoFile = "Audio/Demo.mid";
    public const string DemoTrack = "Demo";

    private MidiPlayer? player;

    protected override void Awake() => player = GetComponent<MidiPlayer>();

    protected override void OnEnable() => Settings.OnGameModeChange += Settings_OnGameModeChange;

    protected override void OnDisable() => Settings.OnGameModeChange -= Settings_OnGameModeChange;

    protected override void Start() => LoadIfDemoSong();

    private void Settings_OnGameModeChange() => LoadIfDemoSong();

    private void LoadIfDemoSong()
    {
        if (player is null || SceneObject.Scene?.FindObjectOfType<MainMenuGUIManager>() is not null) return;
        if (Settings.Instance?.GetGameModeValue(Settings.SettingsValuesNames.GameMode) != Settings.GameMode.DemoSong) return;
        player.Init(DemoFile, true, DemoTrack);
    }
}
