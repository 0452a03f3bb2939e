/*
 * Reaches the audio manager's mixer for volume levels, groups and snapshots, using enum members as
 * keys. Parameter calls pass the member's name as text and answer a refusal with a log line and
 * false. Group and snapshot lookups search the lists authored in the template and throw when the
 * name is not listed, so a missing entry surfaces at the call.
 */
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Audio;

public partial class AudioManager
{
    /// <summary>The mixer's exposed parameters, addressed by these names.</summary>
    public enum AudioMixerParameters
    {
        /// <summary>
        /// ToString() makes the mixer's key from the member, so renaming one breaks its lookup; the
        /// numbers play no part in it.
        /// </summary>
        MasterVolume = 0,
        MusicVolume = 1,
        EffectVolume = 2,
    }

    public Mixer GetAudioMixer() => Mixer;

    /// <summary>
    /// An unlisted name throws, but a listed entry whose group is unset returns null, so callers
    /// must handle both.
    /// </summary>
    public MixerGroup? GetAudioMixerGroup(AudioMixerGroupsNames audioMixerGroupName) =>
        (audioMixerGroupsList.FirstOrDefault(g => g.audioMixerGroupName == audioMixerGroupName)
            ?? throw new KeyNotFoundException($"The mixer group {audioMixerGroupName} is not listed in the audio manager."))
        .audioMixerGroup;

    public bool AudioMixerSetParameter(AudioMixerParameters parameter, float value)
    {
        if (Mixer.SetParameter(parameter.ToString(), value)) return true;
        Log.LogW("Exposed parameter was not found or snapshots are currently being edited.");
        return false;
    }

    public bool AudioMixerClearParameter(AudioMixerParameters parameter)
    {
        if (Mixer.ClearParameter(parameter.ToString())) return true;
        Log.LogW("Parameter was not found or could not be set.");
        return false;
    }

    public bool AudioMixerGetParameterValue(AudioMixerParameters parameter, out float value)
    {
        if (Mixer.TryGetParameter(parameter.ToString(), out value)) return true;
        Log.LogW("Exposed parameter specified doesn't exist.");
        return false;
    }

    public MixerSnapshot GetAudioMixerSnapshot(SnapshotsNames snapshotName) =>
        (snapshotsList.FirstOrDefault(s => s.snapshotName == snapshotName)?.snapshot)
            ?? throw new KeyNotFoundException($"The snapshot {snapshotName} is not listed in the audio manager.");

    public void TransitionTo(SnapshotsNames snapshotName, float timeToReach)
    {
        Logger.Info("TransitionTo: " + snapshotName);
        Mixer.TransitionTo(GetAudioMixerSnapshot(snapshotName), timeToReach);
    }

    /// <summary>
    /// Names and weights are paired by index. The names are resolved first, so an unlisted snapshot
    /// throws before the mixer is asked to change anything.
    /// </summary>
    public void TransitionToSnapshots(SnapshotsNames[] snapshots, float[] weights, float timeToReach)
    {
        var found = new MixerSnapshot[snapshots.Length];
        for (int i = 0; i < snapshots.Length; i++) found[i] = GetAudioMixerSnapshot(snapshots[i]);
        Mixer.TransitionToSnapshots(found, weights, timeToReach);
    }
}
