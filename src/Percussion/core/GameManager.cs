using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Scene;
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

    private static bool applicationIsQuitting;
    private static GameManager? instance;

    // The instance whose creation step is running: a call of Instance from inside that step answers it
    // instead of instantiating a second template.
    private static GameManager? creating;

    private Settings settings = null!;
    private Song? currentSong;

    /// <summary>The game manager, created on first use; null once it was destroyed (with a warning).</summary>
    public static GameManager? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.LogW("[Singleton] Instance  already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            if (creating is not null) return creating;
            if (!Runtime.HasCurrent) return null;
            var runtime = Runtime.Current;
            if (instance is null || instance.IsDestroyed)
            {
                instance = null;
                var obj = runtime.Instantiate(PREFAB_PATH);
                var created = obj?.GetComponent<GameManager>();
                if (created is null)
                {
                    Log.LogE($"The resource \"{PREFAB_PATH}\" holds no game manager template.");
                    if (obj is not null) runtime.Destroy(obj);
                    return null;
                }
                instance = created;
            }
            runtime.DontDestroyOnLoad(instance.SceneObject);
            return instance;
        }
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
        var previous = creating;
        creating = this;
        try
        {
            settings = SerializationExtensions.LoadFromPreferences<Settings>(SettingsPrefsKey) ?? new Settings();
            Settings.OnSettingsChange += SaveSettings;
            SongsManager.Instance.init();

            var runtime = SceneObject.Scene?.Runtime ?? Runtime.Current;
            runtime.Platform.KeepScreenAwake = true;

            var camera = Camera.Main;
            if (camera is not null && camera.Aspect > WideScreenAspect) camera.OrthographicSize = WideScreenOrthographicSize;

            if (runtime.Platform.Identity == PlatformIdentity.Tizen && runtime.Scene.FindObjectOfType<TizenAds>() is null)
                SceneObject.AddComponent<TizenAds>();
        }
        finally
        {
            creating = previous;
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
        if (instance is null || ReferenceEquals(instance, this)) applicationIsQuitting = true;
    }

    internal static void ResetProcessState()
    {
        applicationIsQuitting = false;
        instance = null;
        creating = null;
    }
}
