using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.GUI;
using Kestrom.Audio;

namespace Kestrom.Percussion;

/// <summary>
/// The game's state of one runtime: the singletons (game manager, audio manager, songs list, GUI manager) and
/// the class-wide events (the settings events, the buttons' click events). It lives in its runtime's service
/// slot, so two kits in one process (a running game and an export on a worker, two tests at once) never
/// share it, and it goes away with its runtime: a new run starts clean without any reset. The static names the
/// game uses (<c>GameManager.Instance</c>, <c>Settings.OnSettingsChange</c>, <c>UIBaseButton.ButtonClicked</c>,
/// ...) are facades over <see cref="Current"/>; a component reaches its own through <see cref="Of"/> and
/// its bound runtime. Game thread only, like its runtime.
/// </summary>
public sealed class GameContext
{
    private GameContext(Runtime runtime) => Runtime = runtime;

    /// <summary>The context of <paramref name="runtime"/>, made on first use.</summary>
    public static GameContext Of(Runtime runtime) => runtime.ServiceOrAdd(r => new GameContext(r));

    /// <summary>The context of the kit <paramref name="component"/> lives in (its bound runtime's), whichever
    /// runtime is current on the calling thread.</summary>
    public static GameContext Of(Component component) => Of(component.Runtime);

    /// <summary>The context of the calling thread's runtime, or null where no runtime runs.</summary>
    public static GameContext? Current => Runtime.HasCurrent ? Of(Runtime.Current) : null;

    /// <summary>The context of the calling thread's runtime; throws where no runtime runs.</summary>
    public static GameContext RequireCurrent => Of(Runtime.Current);

    public Runtime Runtime { get; }

    // ---- singletons ----
    internal GameManager? gameManager;
    // The instance whose creation step is running: a call of Instance from inside that step answers it
    // instead of instantiating a second template.
    internal GameManager? creatingGameManager;
    internal bool applicationIsQuitting;
    internal AudioManager? audioManager;
    internal GUIManager? guiManager;
    internal SongsManager? songsManager;

    // ---- the settings events ----
    internal Settings.SettingsChange? OnSettingsChange;
    internal Settings.SettingsChange? OnGameModeChange;
    internal Settings.SettingsChange? OnToggleLights;
    internal Settings.SettingsChange? OnToggleHiHat;
    internal Settings.SettingsChange? OnSoundSetChange;
    internal Settings.SettingsChange? OnRimShotChange;
    internal Settings.SettingsChange? OnBackgroundVolumeChanged;
    internal Settings.SettingsChange? OnToggleEffect;
    internal Settings.SettingsChange? OnToggleSongName;

    // ---- the buttons' click events ----
    internal EventHandler? buttonClicked;
    internal EventHandler? overlayButtonClicked;
}
