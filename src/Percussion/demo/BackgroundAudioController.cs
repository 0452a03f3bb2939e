using Kestrom.Audio;
using Kestrom.Engine.Scene;

/// <summary>
/// The backing arrangements: one at a time, looped on the music channel at the background volume. Starting
/// one switches the game back to free play; switching to the demo song stops it. The choice is not stored.
/// Game thread only.
/// </summary>
public class BackgroundAudioController : Component
{
    public const string ARRANGEMENTS_FOLDER = "Audio/GameAudio";

    private SoundNames soundName;
    private AudioManager? audioManager;

    /// <summary>The background volume setting, 0 to 1.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "The controller's documented volume, read as controller.volume.")]
    public float volume => Settings.Instance?.GetFloatValue(Settings.SettingsValuesNames.BackgroundVolume) ?? 1f;

    public bool IsPlaying => MusicChannel?.IsPlaying ?? false;

    /// <summary>The arrangement started last.</summary>
    public SoundNames SoundName => soundName;

    private AudioManager Manager => audioManager ??= AudioManager.Instance;

    private Kestrom.Engine.Audio.AudioChannel? MusicChannel =>
        Manager.AudioSources.TryGetValue(AudioSourceNames.Music, out var channel) ? channel : null;

    protected override void Start()
    {
        audioManager = AudioManager.Instance;
        audioManager.LoadAudioSourceGroup(ARRANGEMENTS_FOLDER, AudioSoundsGroupNames.GameGroup);
        if (!audioManager.AudioSources.ContainsKey(AudioSourceNames.Music))
            audioManager.CreateAudioSource(AudioSourceNames.Music, AudioMixerGroupsNames.Music);
        audioManager.GetAudioSource(AudioSourceNames.Music).Loop = true;
    }

    protected override void OnEnable() => Settings.OnGameModeChange += Settings_OnGameModeChange;

    protected override void OnDisable() => Settings.OnGameModeChange -= Settings_OnGameModeChange;

    private void Settings_OnGameModeChange()
    {
        if (Settings.Instance?.GetGameModeValue(Settings.SettingsValuesNames.GameMode) == Settings.GameMode.DemoSong) Stop();
    }

    /// <summary>Starts <paramref name="name"/>, leaving the demo-song or auto-drummer mode for free play first.</summary>
    public void Init(SoundNames name)
    {
        if (Settings.Instance is { } settings && settings.GetGameModeValue(Settings.SettingsValuesNames.GameMode) != Settings.GameMode.FreePlay)
            settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.FreePlay);
        soundName = name;
        Play();
    }

    /// <summary>The arrangement from its start, looped, replacing whatever the music channel played.</summary>
    public void Play() => Manager.Play(soundName, AudioSourceNames.Music, 0f, volume);

    public void Stop()
    {
        if (IsPlaying) Manager.Stop(AudioSourceNames.Music);
    }

    /// <summary>The volume panel calls this after storing a new background volume.</summary>
    public void VolumeChanged()
    {
        if (MusicChannel is not { } channel) return;
        channel.Volume = volume;
        Log.LogD("Volume: " + channel.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
