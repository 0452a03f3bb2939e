namespace Kestrom.Audio;

/// <summary>Sets of sounds loaded and unloaded together; the names are the groups' object and template names.</summary>
public enum AudioSoundsGroupNames
{
    GameGroup = 0,
    MetronomSoundGroup = 1,
    Drums = 2,
}
