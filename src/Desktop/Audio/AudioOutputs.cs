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
    public static IAudioOutput Open(bool noAudio, string? capturePath, int periodFrames = SdlAudioOutput.RequestedPeriod) =>
        Open(noAudio, capturePath, out _, periodFrames);

    /// <summary>As <see cref="Open(bool, string?, int)"/>; <paramref name="device"/> is the sound card's output
    /// when one opened (inside the capture, if any), for its device checks and its summary.</summary>
    public static IAudioOutput Open(bool noAudio, string? capturePath, out SdlAudioOutput? device, int periodFrames = SdlAudioOutput.RequestedPeriod)
    {
        IAudioOutput output = noAudio
            ? new NullAudioOutput(SdlAudioOutput.RequestedRate, SdlAudioOutput.SilentPeriod, "null (--no-audio)") { RealTime = true }
            : SdlAudioOutput.OpenOrFallback(periodFrames);
        device = output as SdlAudioOutput;
        return string.IsNullOrEmpty(capturePath) ? output : new CaptureAudioOutput(output, capturePath);
    }
}
