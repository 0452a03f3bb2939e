using SDL;
using static SDL.SDL3;

namespace Kestrom.Desktop.Audio;

/// <summary>
/// Opens SDL's default playback device for the adaptive output. It holds a reference on SDL's audio
/// subsystem from the first question to its disposal, so closing one device and opening the next at another
/// period does not shut the subsystem down and reconnect to the sound server in between. Game thread, or the
/// adaptive output's reopening thread while the game thread waits for it.
/// </summary>
public sealed class SdlAudioDeviceOpener : IAudioDeviceOpener, IDisposable
{
    private bool initialised;
    private bool refused;

    /// <summary>"driver: device" of the default playback device as SDL names it before opening, or null.</summary>
    public string? ExpectedName
    {
        get
        {
            if (!Initialise()) return null;
            string? device = SDL_GetAudioDeviceName(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK);
            return device is null ? null : SdlAudioOutput.DeviceKey(SDL_GetCurrentAudioDriver(), device);
        }
    }

    public IAudioDevice? Open(int requestedFrames, out string? failure) => SdlAudioOutput.TryOpen(requestedFrames, out failure);

    // The crash check comes first, as in every open: SDL's start-up itself is what crashes on such a server.
    private bool Initialise()
    {
        if (initialised) return true;
        if (refused || SdlAudioOutput.SoundServerWouldCrashSdl(out _) || !SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            refused = true;
            return false;
        }
        initialised = true;
        return true;
    }

    public void Dispose()
    {
        if (!initialised) return;
        initialised = false;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
