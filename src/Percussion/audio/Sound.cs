using Kestrom.Engine.Audio;

namespace Kestrom.Audio;

/// <summary>One loaded sound: its catalogue name and its decoded clip.</summary>
[Serializable]
public class Sound
{
    public SoundNames soundName;
    public AudioClip? audioClip;

    public Sound() { }

    public Sound(AudioClip? audioClip, SoundNames soundName)
    {
        this.audioClip = audioClip;
        this.soundName = soundName;
    }
}
