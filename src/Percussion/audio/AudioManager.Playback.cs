using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine.Audio;

namespace Kestrom.Audio;

public partial class AudioManager
{
    /// <summary>Puts the clip on the channel at <paramref name="startTime"/> seconds and <paramref name="volume"/>
    /// and starts it; a channel that was playing restarts with the new clip (one clip per channel).</summary>
    public void Play(SoundNames soundName, AudioSourceNames audioSourceName, float startTime, float volume)
    {
        if (!TryHitTarget(soundName, audioSourceName, out var channel, out var clip)) return;
        channel.PlayHit(clip, startTime, volume);
    }

    /// <summary>A hit known ahead of time: the clip starts on the channel at audio-clock time
    /// <paramref name="dspTime"/>, to the sample, at <paramref name="volume"/>; a time already past starts at once.</summary>
    public void PlayAt(SoundNames soundName, AudioSourceNames audioSourceName, double dspTime, float volume)
    {
        if (!TryHitTarget(soundName, audioSourceName, out var channel, out var clip)) return;
        channel.PlayHitAt(clip, dspTime, volume);
    }

    /// <summary>Fades what the channel plays to silence over the mixer's choke length (a grabbed cymbal, a hi-hat
    /// closing): at once, or from audio-clock time <paramref name="dspTime"/> when it is a number.</summary>
    public void Choke(AudioSourceNames audioSourceName, double dspTime = double.NaN)
    {
        if (!TryChannel(audioSourceName, out var channel)) return;
        if (double.IsNaN(dspTime)) channel.Choke();
        else channel.ChokeAt(dspTime);
    }

    public void PlayOneShot(SoundNames soundName, AudioSourceNames audioSourceName) =>
        GetAudioSource(audioSourceName).PlayOneShot(ClipOf(soundName));

    public void PlayDelayed(SoundNames soundName, AudioSourceNames audioSourceName, float delay)
    {
        var channel = GetAudioSource(audioSourceName);
        var clip = ClipOf(soundName);
        using (Mixer.BeginBatch())
        {
            channel.Clip = clip;
            channel.PlayDelayed(delay);
        }
    }

    public void PlayScheduled(AudioSourceNames audioSourceName, double time) => GetAudioSource(audioSourceName).PlayScheduled(time);

    public void PlayScheduled(AudioSourceNames audioSourceName, double time, SoundNames soundName)
    {
        var channel = GetAudioSource(audioSourceName);
        var clip = ClipOf(soundName);
        using (Mixer.BeginBatch())
        {
            channel.Clip = clip;
            channel.PlayScheduled(time);
        }
    }

    public void SetScheduledStartTime(AudioSourceNames audioSourceName, double time) => GetAudioSource(audioSourceName).SetScheduledStartTime(time);

    public void SetScheduledEndTime(AudioSourceNames audioSourceName, double time) => GetAudioSource(audioSourceName).SetScheduledEndTime(time);

    public void SetPitch(AudioSourceNames audioSourceName, float pitch) => GetAudioSource(audioSourceName).Pitch = pitch;

    public void Stop(AudioSourceNames audioSourceName)
    {
        if (audioSourcesTable.TryGetValue(audioSourceName, out var channel)) channel.Stop();
    }

    public void StopAllAudioSources()
    {
        foreach (var channel in audioSourcesTable.Values) channel.Stop();
    }

    public void Pause(AudioSourceNames audioSourceName) => GetAudioSource(audioSourceName).Pause();

    public void UnPause(AudioSourceNames audioSourceName) => GetAudioSource(audioSourceName).UnPause();

    /// <summary>Pauses the whole audio output at once: every channel and one-shot holds where it is.</summary>
    public void PauseAllSounds() => Mixer.Pause();

    public void ResumeAllSounds() => Mixer.Resume();

    // A pad hit or choke for a name that is not loaded is logged and skipped: a missing sound must not stop the kit.
    private bool TryChannel(AudioSourceNames audioSourceName, [NotNullWhen(true)] out AudioChannel? channel)
    {
        if (audioSourcesTable.TryGetValue(audioSourceName, out channel)) return true;
        Log.LogE("The given key was not present in the audioSourcesTable dictionary: " + audioSourceName);
        return false;
    }

    private bool TryHitTarget(SoundNames soundName, AudioSourceNames audioSourceName,
        [NotNullWhen(true)] out AudioChannel? channel, [NotNullWhen(true)] out AudioClip? clip)
    {
        clip = null;
        if (!TryChannel(audioSourceName, out channel)) return false;
        if (soundsTable.TryGetValue(soundName, out clip)) return true;
        Log.LogE("The given key was not present in the soundsTable dictionary: " + soundName);
        return false;
    }

    private AudioClip ClipOf(SoundNames soundName) =>
        soundsTable.TryGetValue(soundName, out var clip)
            ? clip
            : throw new KeyNotFoundException($"The given key was not present in the soundsTable dictionary: {soundName}");
}
