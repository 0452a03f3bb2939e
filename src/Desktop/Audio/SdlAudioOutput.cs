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
/// stereo float and the period in <see cref="RequestedPeriod"/>; SDL converts if the device runs otherwise, and
/// the period the device grants is logged. Owns the SDL audio subsystem reference, the stream and the device.
/// It also watches the device: a device SDL reports removed is logged once (<see cref="CheckDevice"/>), and a
/// device that ran dry — the sound server played silence because no sound came in time — is counted from the
/// pulls themselves (<see cref="StarvationDetector"/>), whatever made it late: a slow callback, a starved
/// thread, a busy machine delaying the server's request.
/// It fades in when it starts and can fade out before it stops (<see cref="FadeOut"/>), so a reopen at
/// another period (by the adaptive output) is a short dip and not a click.
/// Open, Start, Stop, FadeOut, Close, CheckDevice and Dispose on one thread at a time — the game thread, or
/// the adaptive output's reopening thread while the game thread waits for it; the callback runs on SDL's
/// audio thread.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioDevice
{
    public const int RequestedRate = 48000;

    // The device's buffer, which SDL's hint sets: on PulseAudio the stream's whole target length (the server
    // then reports three quarters of it as the period, and asks for sound in 128-frame pulls). Measured on a
    // null sink, its monitor recorded beside the kit, gaps as a share of the time while the kit was played
    // (hits at 8 a second, the window redrawing through a software renderer), quiet / with six busy cores:
    //   asked  128 (2.7 ms): gaps 19.7 / 24.8 %, idle CPU kit+server 21 / 25 %, hit p50 0.5 ms, p99 3.0 / 4.0 ms
    //   asked  192 (4 ms):   gaps 13.2 / 18.2 %, idle CPU 18 / 21 %,            p50 0.6–0.7, p99 2.4 / 2.5
    //   asked  256 (5.3 ms): gaps 12.2 / 13.9 %, idle CPU 14 / 16 %,            p50 1.0–1.2, p99 8.5 / 7.9
    //   asked  384 (8 ms):   gaps 2.7 / 3.2 %,   idle CPU 13 / 12 %,            p50 1.5 / 1.2, p99 7.0 / 5.1
    //   asked  512 (10.7 ms): gaps 0.06–0.2 / 0.1–0.4 %, idle CPU 8–10 / 8–9 %, p50 1.4–1.9, p99 6–9 / 8–12
    //   asked  768 (16 ms):  gaps 0.19 % (one stall of 24 ms), idle CPU 7.6 %,  p50 2.0,     p99 9.5
    // Latency is from the input event to the block handed to the server. Below 512 every redraw's burst of
    // work left the server's short buffer empty; what is left at 512 are stalls of the whole machine that no
    // larger buffer up to 768 removed. That machine's answer is not every machine's: the kit itself finds
    // each device's smallest sustained period (AdaptiveAudioOutput, from 128 up); 512 is only the default of
    // a direct open (the manual device check).
    public const int RequestedPeriod = 512;

    // The ramp at a start and before a stop: 5 ms, long enough that a cut in a loud sound is no click, short
    // enough that a reopen's dip is heard as a breath at most.
    private const int FadeFrames = 240;

    /// <summary>The block of the silent real-time output that stands in when there is no device: with no
    /// server to starve it keeps a short block, so the audio clock and hits move in small steps.</summary>
    public const int SilentPeriod = 128;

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
    private readonly StarvationDetector starvation;
    private bool starvationLogged;
    private long slowCallbacks;
    private long worstTicks;
    private const int Playing = 0, FadeRequested = 1, Faded = 2;
    private int fade;               // Playing, FadeRequested or Faded; the game side asks, the callback answers
    private long silentSince;       // frames pulled since the fade ended (audio thread writes)
    private int fadeInLeft;         // frames of the start's ramp still to play (audio thread, set under the stream lock)
    private int fadeOutLeft;        // frames of the stop's ramp still to play (audio thread)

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
        // Under one period the pulls also wander when the server resizes its own buffer (a monitor joining,
        // its latency changing): measured against the server's own log, a threshold of one period counted
        // none of those and 85–100 % of the silence the server played.
        starvation = new StarvationDetector(sampleRate, Stopwatch.Frequency, Math.Max(32, periodFrames));
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int PeriodFrames { get; }
    public bool IsRunning => source is not null;

    /// <summary>Callbacks that hit an exception and played silence instead (should stay 0).</summary>
    public long CallbackFailures => Interlocked.Read(ref callbackFailures);

    /// <summary>Times the device ran dry: the pulls fell behind the wall clock for good (see <see cref="StarvationDetector"/>).</summary>
    public long Underruns => starvation.Gaps;

    /// <summary>Frames of silence the device played in those gaps.</summary>
    public long UnderrunFrames => starvation.GapFrames;

    /// <summary>Callbacks that took longer than the period they filled (one cause of running dry, not the only one).</summary>
    public long SlowCallbacks => Interlocked.Read(ref slowCallbacks);

    private double WorstMs => Interlocked.Read(ref worstTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Blocks SDL refused to take (the stream failed).</summary>
    public long StreamFailures => Interlocked.Read(ref streamFailures);

    /// <summary>Whether SDL reported the device removed (the sound server stopped, the sink went away).</summary>
    public bool DeviceLost => removedLogged || Volatile.Read(ref removedSignal) != 0;

    /// <summary>"no underruns", or how many and the silence they left: the exit summary's line on the device.</summary>
    public string Summary()
    {
        long n = Underruns, failed = CallbackFailures, refused = StreamFailures, slow = SlowCallbacks;
        var s = n == 0
            ? "no underruns"
            : $"{n} underruns ({UnderrunFrames * 1000.0 / SampleRate:0.#} ms of silence in all)";
        if (slow > 0) s += $", {slow} callbacks longer than the {PeriodFrames * 1000.0 / SampleRate:0.##} ms period (worst {WorstMs:0.0} ms)";
        if (failed > 0) s += $", {failed} failed callbacks played as silence";
        if (refused > 0) s += $", {refused} blocks refused by the stream";
        if (DeviceLost) s += ", device lost";
        return $"Audio device {Name}: {s}";
    }

    /// <summary>Logs, once each, the first time the device ran dry (unless <paramref name="logStarvation"/> is
    /// off: the adaptive output says it for all its devices) and that SDL reported it removed. Call once per frame.</summary>
    public void CheckDevice(bool logStarvation = true)
    {
        if (logStarvation && !starvationLogged && Underruns > 0)
        {
            starvationLogged = true;
            Logger.Info($"The audio device ran dry (the sound server played silence for {UnderrunFrames * 1000.0 / SampleRate:0.#} ms); the exit summary gives the total");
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
        return Fallback(error);
    }

    /// <summary>The silent real-time output after the error line that says why no device opened.</summary>
    public static IAudioOutput Fallback(string? error)
    {
        Logger.Error($"No audio device could be opened ({error}); the game runs without sound");
        return new NullAudioOutput(RequestedRate, SilentPeriod, "null (no audio device)") { RealTime = true };
    }

    /// <summary>
    /// Whether the PulseAudio server that SDL would play to has no default output: SDL's PulseAudio backend
    /// crashes the process on such a server, so the kit must not let it try. Skipped when the player chose
    /// another driver for SDL.
    /// </summary>
    internal static bool SoundServerWouldCrashSdl(out string why)
    {
        why = "";
        var driver = Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER");
        if (!string.IsNullOrEmpty(driver) && !driver.Contains("pulse", StringComparison.OrdinalIgnoreCase)) return false;
        if (PulseDefaultSink.Probe(TimeSpan.FromSeconds(1), out _) != PulseSinkState.NoDefaultSink) return false;
        why = "the sound server has no default output (PulseAudio reports no sink)";
        return true;
    }

    /// <summary>Opens the default playback device; null with the reason when SDL cannot.</summary>
    public static SdlAudioOutput? TryOpen(int periodFrames, out string? error)
    {
        // Read by SDL when the device opens: the smallest period the platform allows, up to what we ask.
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, periodFrames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (SoundServerWouldCrashSdl(out var why))
        {
            error = why;
            return null;
        }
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
        string name = DeviceKey(SDL_GetCurrentAudioDriver(), SDL_GetAudioDeviceName(id) ?? "default device");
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
        starvation.Restart();
        Volatile.Write(ref fade, Playing);
        fadeInLeft = value is null ? 0 : FadeFrames;
        fadeOutLeft = 0;
        SDL_UnlockAudioStream(stream);
    }

    /// <summary>
    /// Ramps the sound down to silence and waits until the device has also pulled a buffer's worth of
    /// silence after the ramp, so that what the sound server still holds when the device stops is silence.
    /// The mixer goes on rendering meanwhile (its clock moves); only what reaches the device is muted. True
    /// when the device got that far within <paramref name="wait"/>; Stop follows either way.
    /// </summary>
    public bool FadeOut(TimeSpan wait)
    {
        if (disposed || source is null) return true;
        Volatile.Write(ref silentSince, 0);
        Volatile.Write(ref fade, FadeRequested);
        // The server holds up to the whole buffer it asked for (4/3 of the period SDL reports), so two
        // periods of silence pulled after the ramp are past the speaker's side of it.
        long enough = 2L * PeriodFrames;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < wait)
        {
            if (Volatile.Read(ref fade) == Faded && Volatile.Read(ref silentSince) >= enough) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    public void Dispose()
    {
        if (disposed) return;
        Stop();
        Logger.Info(Summary());
        if (!Close(CloseWait))
            Logger.Info($"The audio device has not closed within {CloseWait.TotalMilliseconds:0} ms (the sound server has not asked for sound since); the system closes it at exit");
    }

    /// <summary>
    /// Stops, then closes the stream and the device on a thread of its own and waits up to
    /// <paramref name="wait"/> for it: false when SDL had not closed it by then (it closes later, or at exit).
    /// </summary>
    public bool Close(TimeSpan wait)
    {
        if (disposed) return true;
        Stop();
        disposed = true;
        SDL_RemoveEventWatch(&EventWatch, GCHandle.ToIntPtr(self));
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
        return closer.Join(wait);
    }

    /// <summary>How a device is named in the log and in its remembered period's key: "driver: device".</summary>
    internal static string DeviceKey(string? driver, string device) => $"{driver}: {device}";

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
        starvation.Pull(began, frames);
        fixed (float* p = buffer)
        {
            while (frames > 0)
            {
                int n = Math.Min(frames, buffer.Length / 2);
                var block = buffer.AsSpan(0, 2 * n);
                try
                {
                    if (src is null) block.Clear();
                    else
                    {
                        src.Render(block);
                        Shape(block);
                    }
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
            Interlocked.Increment(ref slowCallbacks);
            if (took > Interlocked.Read(ref worstTicks)) Interlocked.Exchange(ref worstTicks, took);
        }
    }


    // The start's ramp up and the stop's ramp down (FadeOut), applied to what the device gets. Audio thread.
    private void Shape(Span<float> block)
    {
        int frames = block.Length / 2;
        if (fadeInLeft > 0)
        {
            int n = Math.Min(frames, fadeInLeft);
            for (int i = 0; i < n; i++)
            {
                float g = (float)(FadeFrames - fadeInLeft + i) / FadeFrames;
                block[2 * i] *= g;
                block[2 * i + 1] *= g;
            }
            fadeInLeft -= n;
        }
        int state = Volatile.Read(ref fade);
        if (state == Playing) return;
        if (state == FadeRequested)
        {
            if (fadeOutLeft <= 0) fadeOutLeft = FadeFrames;
            int n = Math.Min(frames, fadeOutLeft);
            for (int i = 0; i < n; i++)
            {
                float g = (float)(fadeOutLeft - i - 1) / FadeFrames;
                block[2 * i] *= g;
                block[2 * i + 1] *= g;
            }
            block[(2 * n)..].Clear();
            fadeOutLeft -= n;
            if (fadeOutLeft == 0) Volatile.Write(ref fade, Faded);
            return;
        }
        block.Clear();
        Volatile.Write(ref silentSince, Volatile.Read(ref silentSince) + frames);
    }

    // The callback finds the output through a GC handle made before the output exists.
    private sealed class Box
    {
        public SdlAudioOutput? Output;
    }
}
