using Kestrom.Engine.Audio;
using Kestrom.Engine.Persistence;

namespace Kestrom.Desktop.Audio;

/// <summary>The host's choice of output from its command line (<c>--no-audio</c>, <c>--audio-capture FILE.wav</c>).</summary>
public static class AudioOutputs
{
    /// <summary>
    /// The sound card at the period of the stored latency choice, adapting from there (or, when no device
    /// opens, a silent real-time null output after one error line); with <paramref name="noAudio"/> a silent
    /// real-time null output; either wrapped in a capture when a path is given. <paramref name="device"/> is
    /// the sound card's output when one opened (inside the capture, if any), for its checks, its latency
    /// control and its summary. Start the result with a <see cref="Mixer"/> at its
    /// <see cref="IAudioOutput.SampleRate"/>. Game thread.
    /// </summary>
    public static IAudioOutput Open(bool noAudio, string? capturePath, IPreferencesStore preferences, out AdaptiveAudioOutput? device,
        int? startFrames = null)
    {
        device = null;
        IAudioOutput output;
        if (noAudio)
            output = new NullAudioOutput(SdlAudioOutput.RequestedRate, SdlAudioOutput.SilentPeriod, "null (--no-audio)") { RealTime = true };
        else
        {
            var opener = new SdlAudioDeviceOpener();
            device = AdaptiveAudioOutput.Open(opener, preferences, AudioLatencyPreference.Load(preferences), out string? error, startFrames: startFrames);
            if (device is null) opener.Dispose();
            output = (IAudioOutput?)device ?? SdlAudioOutput.Fallback(error);
        }
        return string.IsNullOrEmpty(capturePath) ? output : new CaptureAudioOutput(output, capturePath);
    }
}
