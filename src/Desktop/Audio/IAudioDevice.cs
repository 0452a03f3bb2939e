using Kestrom.Engine.Audio;

namespace Kestrom.Desktop.Audio;

/// <summary>
/// A sound card's output as the adaptive output drives it: besides pulling from a source, it counts the
/// times it ran dry, fades out before it stops, and closes within a bound. The SDL device is the real one;
/// tests use a simulated device. One thread at a time calls it (see <see cref="AdaptiveAudioOutput"/>).
/// </summary>
public interface IAudioDevice : IAudioOutput
{
    /// <summary>Times the device ran dry since it opened (any thread may read it).</summary>
    long Underruns { get; }

    /// <summary>Frames of silence the device played in those gaps (any thread may read it).</summary>
    long UnderrunFrames { get; }

    /// <summary>Ramps the sound down and waits until the device has played the ramp and some silence; false
    /// when it had not within <paramref name="wait"/>.</summary>
    bool FadeOut(TimeSpan wait);

    /// <summary>Stops and closes the device; false when it had not closed within <paramref name="wait"/>.</summary>
    bool Close(TimeSpan wait);

    /// <summary>The once-a-frame checks of the device itself (a lost device); the adaptive output logs running dry.</summary>
    void CheckDevice(bool logStarvation);
}

/// <summary>Opens the device at a requested period. SDL's opener for the program; a simulated one in tests.</summary>
public interface IAudioDeviceOpener
{
    /// <summary>The device the next <see cref="Open"/> reaches, when it can be known before opening (to choose
    /// its remembered period first); null when only opening tells.</summary>
    string? ExpectedName { get; }

    /// <summary>The device at about <paramref name="requestedFrames"/> per period, or null with the reason (<paramref name="failure"/>).</summary>
    IAudioDevice? Open(int requestedFrames, out string? failure);
}
