namespace Kestrom.Audio;

/// <summary>Recipe for a channel the audio manager creates when it starts: its name and the group it feeds.</summary>
[Serializable]
public class AudioSourceContainer
{
    public AudioSourceNames audioSourceName;
    public AudioMixerGroupsNames audioMixerGroupName;
}
