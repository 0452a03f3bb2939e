using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// The audio manager's template: the mixer of this product and the lists that name its groups and snapshot.
/// Drum groups sit under one "Drums" parent whose level is the exposed "MasterVolume"; the backing tracks
/// feed "Music" ("MusicVolume"); effects feed "Effects" ("EffectVolume").
/// </summary>
public static class AudioTemplates
{
    /// <summary>Per-drum levels of the default mix, in dB: the samples are already balanced like a mixed
    /// kit, so the groups start level; the table is where a mix engineer would change that.</summary>
    private static readonly (AudioMixerGroupsNames Name, float Db)[] DrumGroups =
    [
        (AudioMixerGroupsNames.HiHat, 0f),
        (AudioMixerGroupsNames.Kick, 0f),
        (AudioMixerGroupsNames.Snare, 0f),
        (AudioMixerGroupsNames.TomMiddle, 0f),
        (AudioMixerGroupsNames.TomHigh, 0f),
        (AudioMixerGroupsNames.Floor, 0f),
        (AudioMixerGroupsNames.Ride, 0f),
        (AudioMixerGroupsNames.Crash, 0f),
        (AudioMixerGroupsNames.RimShot, 0f),
    ];

    // Several full-level hits at once add up past full scale; the master keeps a little headroom.
    private const float MasterHeadroomDb = -3f;

    public static void Register(Runtime runtime) => runtime.Templates.Register(AudioManager.PREFAB_PATH, () => Build(runtime));

    private static SceneObject Build(Runtime runtime)
    {
        var audio = AudioSystem.Of(runtime) ?? throw new InvalidOperationException("The engine has no audio system.");
        var mixer = audio.Mixer;
        MixerGroup Group(string name, MixerGroup parent, float db = 0f) => mixer.FindGroup(name) ?? mixer.AddGroup(name, parent, db);

        var master = mixer.FindGroup("Output") ?? mixer.AddGroup("Output", mixer.Master, MasterHeadroomDb);
        var drums = Group("Drums", master);
        var music = Group(AudioMixerGroupsNames.Music.ToString(), master);
        var effects = Group(AudioMixerGroupsNames.Effects.ToString(), master);
        Expose(mixer, AudioManager.AudioMixerParameters.MasterVolume, drums);
        Expose(mixer, AudioManager.AudioMixerParameters.MusicVolume, music);
        Expose(mixer, AudioManager.AudioMixerParameters.EffectVolume, effects);

        var groups = new List<AudioMixerGroupContainer>
        {
            // Listed so a channel can be created straight into the output.
            new() { audioMixerGroupName = AudioMixerGroupsNames.NONE, audioMixerGroup = master },
            new() { audioMixerGroupName = AudioMixerGroupsNames.Effects, audioMixerGroup = effects },
            new() { audioMixerGroupName = AudioMixerGroupsNames.Music, audioMixerGroup = music },
        };
        var levels = new List<(MixerGroup, float)> { (master, MasterHeadroomDb), (drums, 0f), (music, 0f), (effects, 0f) };
        foreach (var (name, db) in DrumGroups)
        {
            var g = Group(name.ToString(), drums, db);
            groups.Add(new AudioMixerGroupContainer { audioMixerGroupName = name, audioMixerGroup = g });
            levels.Add((g, db));
        }
        var snapshot = mixer.FindSnapshot(SnapshotsNames.DefaultString.ToString())
            ?? mixer.AddSnapshot(SnapshotsNames.DefaultString.ToString(), levels.ToArray());

        var obj = new SceneObject("AudioManager");
        obj.AddComponent<AudioManager>(m =>
        {
            m.audioMixer = mixer;
            m.audioMixerGroupsList = groups;
            m.snapshotsList = [new SnapshotContainer { snapshotName = SnapshotsNames.DefaultString, snapshot = snapshot }];
        });
        return obj;
    }

    private static void Expose(Mixer mixer, AudioManager.AudioMixerParameters parameter, MixerGroup group)
    {
        if (!mixer.HasParameter(parameter.ToString())) mixer.ExposeParameter(parameter.ToString(), group);
    }
}
