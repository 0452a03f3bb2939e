using Kestrom.Engine.Audio;

namespace Kestrom.Desktop.Audio;

/// <summary>The host's choice of output from its command line (<c>--no-audio</c>, <c>--audio-capture FILE.wav</c>).</summary>
public static class AudioOutputs
{
    /// <summary>
    /// The device (or, when none opens, a silent real-time null output after one error line); with
    /// <paramref name="noAudio"/> a silent real-time null output; either wrapped in a capture when a path is given.
    /// Start the result with a <see cref="Mixer"/> at its <see cref="IAudioOutput.SampleRate"/>. Game thread.
    /// </summary>
    public static IAudioOutput Open(bool noAudio, string? capturePath, int periodFrames = SdlAudioOutput.RequestedPeriod)
    {
        IAudioOutput output = noAudio
            ? new NullAudioOutput(SdlAudioOutput.RequestedRate, periodFrames, "null (--no-audio)") { RealTime = true }
            : SdlAudioOutput.OpenOrFallback(periodFrames);
        return string.IsNullOrEmpty(capturePath) ? output : new CaptureAudioOutput(output, capturePath);
    }
}
