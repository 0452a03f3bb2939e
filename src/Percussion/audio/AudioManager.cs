using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Percussion;

namespace Kestrom.Audio;

/// <summary>
/// The game's audio engine over the mixer: the named channels, the loaded sound groups and the table from
/// sound name to clip. Created on first use from its template, it survives scene changes. Game thread only.
/// Playback is in AudioManager.Playback.cs, mixer parameters and snapshots in AudioManager.Mixer.cs.
/// </summary>
public partial class AudioManager : Component
{
    public const string PREFAB_PATH = "Audio/AudioManager/AudioManager";
    public const string SOUND_GROUPS_PATH = "Audio/AudioSourceGroups/";

    // Authoring data of the template.
    public Mixer? audioMixer;
    /// <summary>
    /// Names are matched by linear search and the first match wins, so a duplicate entry further
    /// down has no effect.
    /// </summary>
    public List<AudioMixerGroupContainer> audioMixerGroupsList = new();
    public List<AudioSourceContainer> audioSourceConstructorsList = new();
    public List<SnapshotContainer> snapshotsList = new();

    /// <summary>
    /// Filled by Awake and CreateAudioSource; no method here takes a channel out, so a name stays
    /// in use for the manager's lifetime.
    /// </summary>
    private readonly Dictionary<AudioSourceNames, AudioChannel> audioSourcesTable = new();
    // Insertion order is loading order: the sound-table rebuild depends on it.
    private readonly List<KeyValuePair<AudioSoundsGroupNames, AudioSoundsGroup>> soundsGroupsTable = new();
    /// <summary>
    /// Derived from soundsGroupsTable by RefreshSoundTableList. An entry written here by hand would
    /// be lost at the next load.
    /// </summary>
    private readonly Dictionary<SoundNames, AudioClip> soundsTable = new();

    /// <summary>The current runtime's audio manager (see <see cref="GameContext"/>); the first call creates it from its template.</summary>
    public static AudioManager Instance => Of(GameContext.RequireCurrent);

    /// <summary>The audio manager of <paramref name="context"/>, created from its template on first use.</summary>
    public static AudioManager Of(GameContext context)
    {
        if (context.audioManager is { IsDestroyed: false } live) return live;
        var obj = context.Runtime.Instantiate(PREFAB_PATH)
            ?? throw new InvalidOperationException($"There is no audio manager template at {PREFAB_PATH}.");
        var manager = obj.GetComponent<AudioManager>()
            ?? throw new InvalidOperationException($"The template {PREFAB_PATH} holds no audio manager.");
        context.audioManager = manager;
        obj.Name = "AudioManager";
        return manager;
    }

    internal static bool HasInstance => GameContext.Current?.audioManager is { IsDestroyed: false };

    /// <summary>The named channels (tests and the host's latency log read them).</summary>
    public IReadOnlyDictionary<AudioSourceNames, AudioChannel> AudioSources => audioSourcesTable;

    public IReadOnlyDictionary<SoundNames, AudioClip> SoundsTable => soundsTable;

    /// <summary>
    /// Turns a template without a mixer into a clear error at the first use instead of a null
    /// reference later.
    /// </summary>
    private Mixer Mixer => audioMixer ?? throw new InvalidOperationException("The audio manager has no mixer.");

    protected override void Awake()
    {
        Runtime.DontDestroyOnLoad(SceneObject);
        foreach (var c in audioSourceConstructorsList)
        {
            MixerGroup? group = null;
            if (c.audioMixerGroupName != AudioMixerGroupsNames.NONE)
                group = audioMixerGroupsList.First(g => g.audioMixerGroupName == c.audioMixerGroupName).audioMixerGroup;
            audioSourcesTable[c.audioSourceName] = Mixer.CreateChannel(c.audioSourceName.ToString(), group);
        }
    }

    protected override void OnDestroy()
    {
        var context = GameContext.Of(this);
        if (ReferenceEquals(context.audioManager, this)) context.audioManager = null;
    }

    // ---- loading ----

    /// <summary>Loads every sound file of a resource folder as the group <paramref name="groupName"/>.</summary>
    public void LoadAudioSourceGroup(string folderPath, AudioSoundsGroupNames groupName)
    {
        if (IsAudioSourceGroupLoaded(groupName))
        {
            Log.LogW("AudioSourceGroup:" + groupName + " which you're trying to load is already loaded");
            return;
        }
        var clips = Audio.LoadFolder(folderPath);
        // Returning before NewGroup leaves the name unregistered, so the same group can be
        // requested again.
        if (clips is null)
        {
            Log.LogW("Cannot load audioClips from path:" + folderPath);
            return;
        }
        var group = NewGroup(groupName);
        foreach (var clip in clips)
        {
            // A file outside the catalogue is logged and left out, and the rest of the folder
            // still loads. The match is exact: a clip named "kick1" is refused where "Kick1" is a
            // sound name.
            if (SoundNamesResources.TryGetSoundName(clip.Name, out var name)) group.audioSourceList.Add(new Sound(clip, name));
            else Log.LogE("Incorrect sound name: " + clip.Name);
        }
        soundsGroupsTable.Add(new(groupName, group));
        // Must follow the Add above, because the rebuild reads soundsGroupsTable.
        RefreshSoundTableList();
    }

    /// <summary>Loads a prepared group template from "Audio/AudioSourceGroups/" + the group's name.</summary>
    public void LoadAudioSourceGroup(AudioSoundsGroupNames groupName, bool isLoadAsync)
    {
        if (IsAudioSourceGroupLoaded(groupName))
        {
            Log.LogW("AudioSourceGroup:" + groupName + " which you're trying to load is already loaded");
            return;
        }
        var path = SOUND_GROUPS_PATH + groupName;
        if (isLoadAsync)
        {
            StartRoutine(LoadTemplateLater(path));
            return;
        }
        if (!Runtime.Templates.Contains(path)) Log.LogW("Resource: " + path + " not found.");
        RegisterGroupTemplate(path);
    }

    private System.Collections.IEnumerator LoadTemplateLater(string path)
    {
        // The packaged templates are built in code: the load completes on the next frame.
        yield return null;
        RegisterGroupTemplate(path);
    }

    private void RegisterGroupTemplate(string path)
    {
        var obj = Runtime.Instantiate(path, SceneObject)
            ?? throw new InvalidOperationException($"There is no sound group template at {path}.");
        var group = obj.GetComponent<AudioSoundsGroup>()
            ?? throw new InvalidOperationException($"The template {path} holds no sound group.");
        if (IsAudioSourceGroupLoaded(group.groupName))
        {
            // A second asynchronous request for the same group: keep the first.
            Runtime.Destroy(obj);
            return;
        }
        soundsGroupsTable.Add(new(group.groupName, group));
        obj.Name = group.groupName.ToString();
        RefreshSoundTableList();
    }

    /// <summary>Makes a group of the one sound file at <paramref name="audioClipPath"/>.</summary>
    public void LoadSingleAudioSourceGroup(string audioClipPath, AudioSoundsGroupNames groupName)
    {
        Logger.Info("LoadSingleAudioSourceGroup");
        if (IsAudioSourceGroupLoaded(groupName))
        {
            Log.LogW("AudioSourceGroup:" + groupName + " which you're trying to load is already loaded");
            return;
        }
        var clip = Audio.LoadClip(audioClipPath);
        Logger.Info("audioClip: " + (clip?.ToString() ?? "null"));
        if (clip is null)
        {
            Log.LogW("Cannot load audioClip from path:" + audioClipPath);
            return;
        }
        var group = NewGroup(groupName);
        // An unknown clip name still registers the group, with no sounds in it. The group then
        // counts as loaded, and another load under that name is refused until it is unloaded.
        if (SoundNamesResources.TryGetSoundName(clip.Name, out var name)) group.audioSourceList.Add(new Sound(clip, name));
        else Log.LogE("Incorrect sound name: " + clip.Name);
        soundsGroupsTable.Add(new(groupName, group));
        RefreshSoundTableList();
    }

    public void UnloadAudioSourceGroup(AudioSoundsGroupNames groupName, bool releaseAssets)
    {
        var index = soundsGroupsTable.FindIndex(p => p.Key == groupName);
        if (index < 0)
        {
            Log.LogW("AudioSourceGroup witch you're trying to unload is not loaded");
            return;
        }
        var group = soundsGroupsTable[index].Value;
        Runtime.Destroy(group.SceneObject);
        // Not rebuilt on purpose: a sound of the same name in another group stays unplayable until the next load.
        foreach (var s in group.audioSourceList) soundsTable.Remove(s.soundName);
        if (releaseAssets) StartRoutine(ReleaseUnusedAssets());
        soundsGroupsTable.RemoveAt(index);
    }

    private static System.Collections.IEnumerator ReleaseUnusedAssets()
    {
        // Clips are released by the collector once no group holds them; there is nothing to wait for.
        yield return null;
    }

    public bool IsAudioSourceGroupLoaded(AudioSoundsGroupNames groupName) => soundsGroupsTable.Exists(p => p.Key == groupName);

    /// <summary>
    /// Builds the group's object in code and parents it to the manager. The caller fills the sound
    /// list and registers the group; until then lookups do not see it.
    /// </summary>
    private AudioSoundsGroup NewGroup(AudioSoundsGroupNames groupName)
    {
        var obj = new SceneObject(groupName.ToString());
        var group = obj.AddComponent<AudioSoundsGroup>(g => g.groupName = groupName);
        obj.SetParent(SceneObject);
        return group;
    }

    /// <summary>
    /// TryAdd keeps the first clip for a name, so the group loaded earliest wins. If GameGroup and
    /// then Drums both hold Kick1, Kick1 plays GameGroup's clip. Sounds without a clip are skipped,
    /// which lets a later group supply that name.
    /// </summary>
    private void RefreshSoundTableList()
    {
        soundsTable.Clear();
        foreach (var (_, group) in soundsGroupsTable)
            foreach (var s in group.audioSourceList)
                if (s.audioClip is not null) soundsTable.TryAdd(s.soundName, s.audioClip);
    }

    // ---- channels ----

    public void CreateAudioSource(AudioSourceNames audioSourceName, AudioMixerGroupsNames audioMixerGroupsName)
    {
        // Unlike Awake, NONE gets no special treatment here: it throws unless the list has an
        // entry for it.
        var entry = audioMixerGroupsList.FirstOrDefault(g => g.audioMixerGroupName == audioMixerGroupsName)
            ?? throw new KeyNotFoundException($"The mixer group {audioMixerGroupsName} is not listed in the audio manager.");
        // Checked before CreateChannel, so a duplicate name leaves no extra channel in the mixer
        // and the existing one stays in place.
        if (audioSourcesTable.ContainsKey(audioSourceName))
            throw new ArgumentException($"An item with the same key has already been added. Key: {audioSourceName}");
        audioSourcesTable.Add(audioSourceName, Mixer.CreateChannel(audioSourceName.ToString(), entry.audioMixerGroup));
    }

    /// <summary>
    /// Stops at the first name that throws; channels created before it remain.
    /// </summary>
    public void CreateAudioSources(AudioSourceNames[] audioSourceNames, AudioMixerGroupsNames audioMixerGroupsName)
    {
        foreach (var n in audioSourceNames) CreateAudioSource(n, audioMixerGroupsName);
    }

    public AudioChannel GetAudioSource(AudioSourceNames audioSourceName) =>
        audioSourcesTable.TryGetValue(audioSourceName, out var c)
            ? c
            : throw new KeyNotFoundException($"The given key was not present in the audioSourcesTable dictionary: {audioSourceName}");

    /// <summary>
    /// A sound that is not loaded gives a warning and null, whereas GetAudioSource throws for an
    /// unknown channel.
    /// </summary>
    public AudioClip? GetAudioClip(SoundNames soundName)
    {
        if (soundsTable.TryGetValue(soundName, out var clip)) return clip;
        Log.LogW("Audio Clip not loaded");
        return null;
    }

    public AudioSoundsGroup? GetAudioSoundsGroup(AudioSoundsGroupNames groupName)
    {
        foreach (var (name, group) in soundsGroupsTable)
            if (name == groupName) return group;
        Log.LogW("AudioSourceGroup:" + groupName + " which you're trying to access is not loaded");
        return null;
    }

    private AudioSystem Audio =>
        AudioSystem.Of(Runtime) ?? throw new InvalidOperationException("The engine has no audio system.");
}
