using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Kestrom.Desktop.Audio;

/// <summary>
/// The sound card, through an SDL3 audio stream whose callback pulls each period straight from the mixer:
/// no queue of our own between the mixer and the device, so a hit waits at most one period. Asks for 48 kHz
/// stereo float and a period of 128 frames (2.7 ms); SDL converts if the device runs otherwise, and the period
/// the device grants is logged. Owns the SDL audio subsystem reference, the stream and the device.
/// Open, Start, Stop and Dispose on the game thread; the callback runs on SDL's audio thread.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    public const int RequestedRate = 48000;
    public const int RequestedPeriod = 128;

    private readonly SDL_AudioStream* stream;
    private readonly GCHandle self;
    private readonly float[] buffer;
    private volatile IAudioRenderSource? source;
    private bool disposed;
    private long callbackFailures;

    private SdlAudioOutput(SDL_AudioStream* stream, int sampleRate, int periodFrames, string name, GCHandle self)
    {
        this.stream = stream;
        SampleRate = sampleRate;
        PeriodFrames = periodFrames;
        Name = name;
        this.self = self;
        buffer = new float[4096 * 2];
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int PeriodFrames { get; }
    public bool IsRunning => source is not null;

    /// <summary>Callbacks that hit an exception and played silence instead (should stay 0).</summary>
    public long CallbackFailures => Interlocked.Read(ref callbackFailures);

    /// <summary>
    /// Opens the default playback device, or — when there is none or it fails — logs one error and returns a null
    /// output that renders at real-time pace, so the game runs on silently with a moving audio clock.
    /// </summary>
    public static IAudioOutput OpenOrFallback(int periodFrames = RequestedPeriod)
    {
        var device = TryOpen(periodFrames, out string? error);
        if (device is not null) return device;
        Logger.Error($"No audio device could be opened ({error}); the game runs without sound");
        return new NullAudioOutput(RequestedRate, periodFrames, "null (no audio device)") { RealTime = true };
    }

    /// <summary>Opens the default playback device; null with the reason when SDL cannot.</summary>
    public static SdlAudioOutput? TryOpen(int periodFrames, out string? error)
    {
        // Read by SDL when the device opens: the smallest period the platform allows, up to what we ask.
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, periodFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            error = $"SDL audio init: {SDL_GetError()}";
            return null;
        }
        var box = new Box();
        var handle = GCHandle.Alloc(box);
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = RequestedRate };
        var s = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Callback, GCHandle.ToIntPtr(handle));
        if (s == null)
        {
            error = $"SDL_OpenAudioDeviceStream: {SDL_GetError()}";
            handle.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }

        SDL_AudioSpec granted;
        int frames = 0;
        var id = SDL_GetAudioStreamDevice(s);
        if (!SDL_GetAudioDeviceFormat(id, &granted, &frames)) granted = spec;
        if (frames <= 0) frames = periodFrames;
        string name = $"{SDL_GetCurrentAudioDriver()}: {SDL_GetAudioDeviceName(id) ?? "default device"}";
        Logger.Info($"Audio device {name}: {granted.freq} Hz, {granted.channels} channels, {SDL_GetAudioFormatName(granted.format)}, " +
                    $"period {frames} frames ({1000.0 * frames / granted.freq:0.00} ms); mixing at {RequestedRate} Hz stereo float");
        if (granted.freq != RequestedRate) Logger.Info($"Audio device runs at {granted.freq} Hz; SDL converts from {RequestedRate} Hz");

        var result = new SdlAudioOutput(s, RequestedRate, frames, name, handle);
        box.Output = result;
        error = null;
        return result;
    }

    public void Start(IAudioRenderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (source.SampleRate != SampleRate)
            throw new ArgumentException($"the source renders at {source.SampleRate} Hz, the device stream takes {SampleRate} Hz", nameof(source));
        SetSource(source);
        if (!SDL_ResumeAudioStreamDevice(stream)) Logger.Error($"Cannot start the audio device: {SDL_GetError()}");
    }

    public void Stop()
    {
        if (disposed) return;
        SDL_PauseAudioStreamDevice(stream);
        SetSource(null);
    }

    // SDL calls the callback with the stream locked, so taking the lock guarantees no callback still uses the old source.
    private void SetSource(IAudioRenderSource? value)
    {
        SDL_LockAudioStream(stream);
        source = value;
        SDL_UnlockAudioStream(stream);
    }

    public void Dispose()
    {
        if (disposed) return;
        Stop();
        disposed = true;
        SDL_DestroyAudioStream(stream);      // also closes the device it opened
        self.Free();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Callback(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (additionalAmount <= 0) return;
        if (GCHandle.FromIntPtr(userdata).Target is not Box { Output: { } output }) return;
        output.Fill(stream, additionalAmount);
    }

    private void Fill(SDL_AudioStream* s, int bytes)
    {
        int frames = bytes / (2 * sizeof(float));
        var src = source;
        fixed (float* p = buffer)
        {
            while (frames > 0)
            {
                int n = Math.Min(frames, buffer.Length / 2);
                var block = buffer.AsSpan(0, 2 * n);
                try
                {
                    if (src is null) block.Clear();
                    else src.Render(block);
                }
                catch (Exception)
                {
                    // An exception must not unwind into SDL's thread; this block is silence and it is counted.
                    block.Clear();
                    Interlocked.Increment(ref callbackFailures);
                }
                SDL_PutAudioStreamData(s, (IntPtr)p, n * 2 * sizeof(float));
                frames -= n;
            }
        }
    }

    // The callback finds the output through a GC handle made before the output exists.
    private sealed class Box
    {
        public SdlAudioOutput? Output;
    }
}
