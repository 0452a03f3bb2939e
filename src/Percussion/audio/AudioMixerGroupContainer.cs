using Kestrom.Engine.Audio;

namespace Kestrom.Audio;

/// <summary>Binds a group name to the mixer's group.</summary>
[Serializable]
public class AudioMixerGroupContainer
{
    public AudioMixerGroupsNames audioMixerGroupName;
    public MixerGroup? audioMixerGroup;
}
