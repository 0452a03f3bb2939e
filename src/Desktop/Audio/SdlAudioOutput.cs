using System.Diagnostics;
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
/// It also watches the device: a device SDL reports removed is logged once (<see cref="CheckDevice"/>), and
/// callback that takes longer than the period it fills counts as an underrun: the device, holding about one
/// period, ran dry while it worked (a collection that paused it, a starved thread). Gaps between callbacks are
/// not counted: a virtual sink asks late and in bursts on its own, so the callbacks alone cannot tell those
/// from a device that ran dry.
/// Open, Start, Stop, CheckDevice and Dispose on the game thread; the callback runs on SDL's audio thread.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    public const int RequestedRate = 48000;
    public const int RequestedPeriod = 128;

    // Closing waits for SDL's device thread, which waits for the sound server's next request: a null sink
    // that has not yet taken up the stream's latency asks only every two seconds. Past this the device is
    // left for the process's exit to close.
    private static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(100);

    private readonly SDL_AudioStream* stream;
    private readonly SDL_AudioDeviceID device;
    private readonly SDL_AudioDeviceID physical;
    private readonly GCHandle self;
    private readonly float[] buffer;
    private readonly long periodTicks;
    private volatile IAudioRenderSource? source;
    private bool disposed;
    private long callbackFailures;
    private long streamFailures;
    private int removedSignal;
    private bool removedLogged;
    private long underrunsSeen;
    private long underruns;
    private long worstTicks;

    private SdlAudioOutput(SDL_AudioStream* stream, SDL_AudioDeviceID device, SDL_AudioDeviceID physical, int sampleRate, int periodFrames, string name, GCHandle self)
    {
        this.stream = stream;
        this.device = device;
        this.physical = physical;
        SampleRate = sampleRate;
        PeriodFrames = periodFrames;
        Name = name;
        this.self = self;
        buffer = new float[4096 * 2];
        periodTicks = (long)(periodFrames * (double)Stopwatch.Frequency / sampleRate);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int PeriodFrames { get; }
    public bool IsRunning => source is not null;

    /// <summary>Callbacks that hit an exception and played silence instead (should stay 0).</summary>
    public long CallbackFailures => Interlocked.Read(ref callbackFailures);

    /// <summary>Callbacks that took longer than the period they filled: the device ran dry meanwhile.</summary>
    public long Underruns => Interlocked.Read(ref underruns);

    private double WorstMs => Interlocked.Read(ref worstTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Blocks SDL refused to take (the stream failed).</summary>
    public long StreamFailures => Interlocked.Read(ref streamFailures);

    /// <summary>Whether SDL reported the device removed (the sound server stopped, the sink went away).</summary>
    public bool DeviceLost => removedLogged || Volatile.Read(ref removedSignal) != 0;

    /// <summary>"no underruns", or how many and the longest gap: the exit summary's line on the device.</summary>
    public string Summary()
    {
        long n = Underruns, failed = CallbackFailures, refused = StreamFailures;
        var s = n == 0
            ? "no underruns"
            : $"{n} underruns (callbacks longer than the {PeriodFrames * 1000.0 / SampleRate:0.##} ms period; worst {WorstMs:0.0} ms)";
        if (failed > 0) s += $", {failed} failed callbacks played as silence";
        if (refused > 0) s += $", {refused} blocks refused by the stream";
        if (DeviceLost) s += ", device lost";
        return $"Audio device {Name}: {s}";
    }

    /// <summary>Logs, once, that SDL reported the device removed, and in a development build each new
    /// underrun. Call once per frame.</summary>
    public void CheckDevice()
    {
        long n = Underruns;
        if (n != underrunsSeen)
        {
            underrunsSeen = n;
            if (Logger.DevelopmentBuild) Logger.Debug($"Audio underrun: {n} so far (worst callback {WorstMs:0.0} ms)");
        }
        if (removedLogged || Volatile.Read(ref removedSignal) == 0) return;
        removedLogged = true;
        // SDL moves a stream opened on the default device to the next default, if there is one.
        string? now = SDL_GetAudioDeviceName(device);
        Logger.Error($"The audio device {Name} was lost (the sound server stopped or the output went away); " +
                     (now is not null && !Name.EndsWith(now, StringComparison.Ordinal) ? $"the sound moves to {now}" : "the kit runs on without sound from it"));
    }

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

        var result = new SdlAudioOutput(s, id, PhysicalDevice(SDL_GetAudioDeviceName(id)), RequestedRate, frames, name, handle);
        box.Output = result;
        if (!SDL_AddEventWatch(&EventWatch, GCHandle.ToIntPtr(handle)))
            Logger.Warning($"Cannot watch for the audio device's removal: {SDL_GetError()}");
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
        SDL_RemoveEventWatch(&EventWatch, GCHandle.ToIntPtr(self));
        Logger.Info(Summary());
        var s = stream;
        var handle = self;
        var closer = new Thread(() =>
        {
            SDL_DestroyAudioStream(s);      // also closes the device it opened
            // Only now can no callback find the output any more.
            handle.Free();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }) { IsBackground = true, Name = "Audio device close" };
        closer.Start();
        if (!closer.Join(CloseWait))
            Logger.Info($"The audio device has not closed within {CloseWait.TotalMilliseconds:0} ms (the sound server has not asked for sound since); the system closes it at exit");
    }

    // SDL names the stream's device but reports a lost device by its physical id: found by name at open.
    private static SDL_AudioDeviceID PhysicalDevice(string? name)
    {
        if (name is null) return 0;
        int count;
        var list = SDL_GetAudioPlaybackDevices(&count);
        if (list == null) return 0;
        try
        {
            // Two devices of one name (two null sinks) leave it unknown: better no log line than a wrong one.
            SDL_AudioDeviceID found = 0;
            for (int i = 0; i < count; i++)
                if (SDL_GetAudioDeviceName(list[i]) == name)
                {
                    if (found != 0) return 0;
                    found = list[i];
                }
            return found;
        }
        finally { SDL_free(list); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool EventWatch(IntPtr userdata, SDL_Event* e)
    {
        // Runs on whichever thread posts the event: only a flag, read by CheckDevice on the game thread.
        if (e->type == (uint)SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED && !e->adevice.recording &&
            GCHandle.FromIntPtr(userdata).Target is Box { Output: { } output } &&
            (e->adevice.which == output.device || (output.physical != 0 && e->adevice.which == output.physical)))
            Volatile.Write(ref output.removedSignal, 1);
        return true;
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
        // A burst of several periods may take as long as it lasts.
        long allowed = Math.Max(periodTicks, (long)(frames * (double)Stopwatch.Frequency / SampleRate));
        var src = source;
        long began = Stopwatch.GetTimestamp();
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
                if (!SDL_PutAudioStreamData(s, (IntPtr)p, n * 2 * sizeof(float))) Interlocked.Increment(ref streamFailures);
                frames -= n;
            }
        }
        long took = Stopwatch.GetTimestamp() - began;
        if (took > allowed && src is not null)
        {
            Interlocked.Increment(ref underruns);
            if (took > Interlocked.Read(ref worstTicks)) Interlocked.Exchange(ref worstTicks, took);
        }
    }

    // The callback finds the output through a GC handle made before the output exists.
    private sealed class Box
    {
        public SdlAudioOutput? Output;
    }
}
