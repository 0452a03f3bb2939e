namespace Kestrom.Audio;

/// <summary>One loaded sound: its catalogue name and its decoded clip.</summary>
[Serializable]
public class Sound
{
    public SoundNames soundName;

    // TODO(audio-merge): Kestrom.Engine.Audio.AudioClip.
    public object? audioClip;

    public Sound() { }

    public Sound(object? audioClip, SoundNames soundName)
    {
        this.audioClip = audioClip;
        this.soundName = soundName;
    }
}
