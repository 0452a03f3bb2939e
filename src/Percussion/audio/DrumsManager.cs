using Kestrom.Audio;
using Kestrom.Engine.Scene;

/// <summary>
/// The drum sound bank: loads the 36 drum samples as one group, makes one channel per drum feeding its own
/// mixer group, and plays a drum's sound of the chosen set at the pad's volume, restarting the drum's channel.
/// Nothing is loaded or allocated at hit time. Game thread only.
/// </summary>
public class DrumsManager : Component
{
    public const string DRUMS_FOLDER = "Audio/Drums";

    /// <summary>Drum channels in creation order, each with the mixer group it feeds.</summary>
    public static readonly (AudioSourceNames Channel, AudioMixerGroupsNames Group)[] Channels =
    [
        (AudioSourceNames.Crash, AudioMixerGroupsNames.Crash),
        (AudioSourceNames.FloorTom, AudioMixerGroupsNames.Floor),
        (AudioSourceNames.HiHatClosed, AudioMixerGroupsNames.HiHat),
        (AudioSourceNames.HiHatOpen, AudioMixerGroupsNames.HiHat),
        (AudioSourceNames.HiHatPedalClosed, AudioMixerGroupsNames.HiHat),
        (AudioSourceNames.HiHatPedalOpen, AudioMixerGroupsNames.HiHat),
        (AudioSourceNames.Kick, AudioMixerGroupsNames.Kick),
        (AudioSourceNames.Ride, AudioMixerGroupsNames.Ride),
        (AudioSourceNames.Rimshot, AudioMixerGroupsNames.RimShot),
        (AudioSourceNames.SnareDrum, AudioMixerGroupsNames.Snare),
        (AudioSourceNames.TomHigh, AudioMixerGroupsNames.TomHigh),
        (AudioSourceNames.TomMiddle, AudioMixerGroupsNames.TomMiddle),
    ];

    public AudioManager? audioManager;

    protected override void Awake() => Init();

    public void Init()
    {
        audioManager = AudioManager.Instance;
        audioManager.LoadAudioSourceGroup(DRUMS_FOLDER, AudioSoundsGroupNames.Drums);
        foreach (var (channel, group) in Channels) audioManager.CreateAudioSource(channel, group);
    }

    /// <summary>Plays the <paramref name="setNumber"/> member of the drum whose set-1 sound is
    /// <paramref name="soundName"/> on <paramref name="sourceName"/>, from its start: at once, or at audio-clock
    /// time <paramref name="dspTime"/> when it is a number.</summary>
    public void PlaySound(SoundNames soundName, float volume, AudioSourceNames sourceName, int setNumber, double dspTime = double.NaN)
    {
        var manager = audioManager ??= AudioManager.Instance;
        if (double.IsNaN(dspTime)) manager.Play(soundName + setNumber - 1, sourceName, 0, volume);
        else manager.PlayAt(soundName + setNumber - 1, sourceName, dspTime, volume);
    }

    /// <summary>Fades the drum's ringing sound on <paramref name="sourceName"/> to silence: at once, or from
    /// audio-clock time <paramref name="dspTime"/> when it is a number.</summary>
    public void Choke(AudioSourceNames sourceName, double dspTime = double.NaN) =>
        (audioManager ??= AudioManager.Instance).Choke(sourceName, dspTime);
}
