namespace Kestrom.Audio;

/// <summary>Binds a group name to the mixer's group.</summary>
[Serializable]
public class AudioMixerGroupContainer
{
    public AudioMixerGroupsNames audioMixerGroupName;

    // TODO(audio-merge): Kestrom.Engine.Audio.MixerGroup.
    public object? audioMixerGroup;
}
