using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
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

    private AudioChannel? MusicChannel =>
        Manager.AudioSources.TryGetValue(AudioSourceNames.Music, out var channel) ? channel : null;

    // The arrangements are not read at the kit's start: they are 3 MB of Ogg Vorbis, which the decoder
    // reads through once to check, 0.9 s on a fast machine, for music that most sessions never play. The
    // music panel has them decoded on a worker thread when it opens (Prefetch), the first Play takes them.
    private Task<IReadOnlyList<AudioClip>?>? prefetch;

    protected override void Start()
    {
        audioManager = AudioManager.Instance;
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
    public void Play()
    {
        EnsureLoaded();
        Manager.Play(soundName, AudioSourceNames.Music, 0f, volume);
    }

    /// <summary>Starts decoding the arrangements on a worker thread, unless they are loaded or on their way.</summary>
    public void Prefetch()
    {
        if (prefetch is not null || Manager.IsAudioSourceGroupLoaded(AudioSoundsGroupNames.GameGroup)) return;
        var audio = AudioSystem.Of(Runtime);
        if (audio is null) return;
        prefetch = Task.Run(() => audio.LoadFolder(ARRANGEMENTS_FOLDER));
    }

    protected override void Update()
    {
        if (prefetch is { IsCompleted: true }) EnsureLoaded();
    }

    private void EnsureLoaded()
    {
        if (Manager.IsAudioSourceGroupLoaded(AudioSoundsGroupNames.GameGroup)) return;
        if (prefetch is null)
        {
            Manager.LoadAudioSourceGroup(ARRANGEMENTS_FOLDER, AudioSoundsGroupNames.GameGroup);
            return;
        }
        IReadOnlyList<AudioClip>? clips;
        try
        {
            // A touch before the worker is done waits for what is left of it, not for a second decoding.
            clips = prefetch.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.LogE("The arrangements could not be read: " + e.Message);
            clips = null;
        }
        prefetch = null;
        if (clips is null)
        {
            Log.LogW("Cannot load audioClips from path:" + ARRANGEMENTS_FOLDER);
            return;
        }
        // Handed to the audio manager as the prepared group it loads by name.
        var runtime = Runtime;
        runtime.Templates.Register(AudioManager.SOUND_GROUPS_PATH + AudioSoundsGroupNames.GameGroup, () => GroupOf(clips));
        Manager.LoadAudioSourceGroup(AudioSoundsGroupNames.GameGroup, isLoadAsync: false);
    }

    private static SceneObject GroupOf(IReadOnlyList<AudioClip> clips)
    {
        var obj = new SceneObject(AudioSoundsGroupNames.GameGroup.ToString());
        obj.AddComponent<AudioSoundsGroup>(g =>
        {
            g.groupName = AudioSoundsGroupNames.GameGroup;
            foreach (var clip in clips)
            {
                if (SoundNamesResources.TryGetSoundName(clip.Name, out var name)) g.audioSourceList.Add(new Sound(clip, name));
                else Log.LogE("Incorrect sound name: " + clip.Name);
            }
        });
        return obj;
    }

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
