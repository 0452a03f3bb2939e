using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Scene;
using Kestrom.Percussion;
using Kestrom.Percussion.Utils;
using Kestrom.Utils;

/// <summary>
/// The one application object: created on first use from the template "Prefabs/GameManager", kept
/// across scene changes. It owns the settings record (saved on every change), starts the songs list,
/// keeps the screen awake, fits the camera to very wide screens and holds the song chosen for playback.
/// Once destroyed (at the end of the application) it is never created again. Game thread only.
/// </summary>
public partial class GameManager : Component
{
    public const string PREFAB_PATH = "Prefabs/GameManager";

    private const string SettingsPrefsKey = "Settings";

    // Wider than this (width / height) the kit needs a bigger view than the scene's.
    private const float WideScreenAspect = 1.8f;
    private const float WideScreenOrthographicSize = 5f;

    private Settings settings = null!;
    private Song? currentSong;

    /// <summary>The current runtime's game manager (see <see cref="GameContext"/>), created on first use;
    /// null where no runtime runs, and once it was destroyed (with a warning).</summary>
    public static GameManager? Instance => GameContext.Current is { } context ? Of(context) : null;

    /// <summary>The game manager of <paramref name="context"/>, as <see cref="Instance"/> answers it.</summary>
    public static GameManager? Of(GameContext context)
    {
        if (context.applicationIsQuitting)
        {
            Log.LogW("[Singleton] Instance  already destroyed on application quit. Won't create again - returning null.");
            return null;
        }
        if (context.creatingGameManager is { } creating) return creating;
        var runtime = context.Runtime;
        if (context.gameManager is null || context.gameManager.IsDestroyed)
        {
            context.gameManager = null;
            var obj = runtime.Instantiate(PREFAB_PATH);
            var created = obj?.GetComponent<GameManager>();
            if (created is null)
            {
                Log.LogE($"The resource \"{PREFAB_PATH}\" holds no game manager template.");
                if (obj is not null) runtime.Destroy(obj);
                return null;
            }
            context.gameManager = created;
        }
        runtime.DontDestroyOnLoad(context.gameManager.SceneObject);
        return context.gameManager;
    }

    public Settings Settings => settings;

    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "The game manager's documented property; callers reach the songs list through GameManager.Instance.SongsManager.")]
    public SongsManager SongsManager => SongsManager.Instance;

    /// <summary>The saved song chosen for playback, or null.</summary>
    public Song? CurrentSong
    {
        get => currentSong;
        set => currentSong = value;
    }

    public Settings.GameMode GameMode => settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode);


    protected override void Awake()
    {
        var context = GameContext.Of(this);
        var previous = context.creatingGameManager;
        context.creatingGameManager = this;
        try
        {
            settings = SerializationExtensions.LoadFromPreferences<Settings>(SettingsPrefsKey) ?? new Settings();
            Settings.OnSettingsChange += SaveSettings;
            SongsManager.Instance.init();

            var runtime = Runtime;
            runtime.Platform.KeepScreenAwake = true;

            var camera = Camera.MainOf(runtime);
            if (camera is not null && camera.Aspect > WideScreenAspect) camera.OrthographicSize = WideScreenOrthographicSize;

            if (runtime.Platform.Identity == PlatformIdentity.Tizen && runtime.Scene.FindObjectOfType<TizenAds>() is null)
                SceneObject.AddComponent<TizenAds>();
        }
        finally
        {
            context.creatingGameManager = previous;
        }
    }

    protected override void Start() => AddDrumsAudio();

    /// <summary>
    /// First activation: the drum sound bank's master-volume component joins this object.
    /// HOOK(audio): the audio subsystem implements this in its own partial file of GameManager:
    /// <c>private DrumsAudioManager? drumsAudio; public DrumsAudioManager? DrumsAudio =&gt; drumsAudio;
    /// partial void AddDrumsAudio() =&gt; drumsAudio = SceneObject.AddComponent&lt;DrumsAudioManager&gt;();</c>
    /// Until then the call compiles to nothing.
    /// </summary>
    partial void AddDrumsAudio();

    protected override void OnDestroy()
    {
        SaveHeldSettings();
        // Only the live instance going away means the application is ending; a stray copy does not.
        var context = GameContext.Of(this);
        if (context.gameManager is null || ReferenceEquals(context.gameManager, this)) context.applicationIsQuitting = true;
    }
}
