using System.Diagnostics;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;

namespace Kestrom.Desktop.Audio;

/// <summary>
/// The sound card at the smallest period it sustains. It opens the device at the period the latency choice
/// asks for (<see cref="PeriodAdaptation"/>, starting from what is remembered for the device,
/// <see cref="PeriodMemory"/>), watches it run dry, and reopens it at a larger period when it does often, or
/// at another one when the player chooses another latency. A reopen fades the device out, hands the source
/// to a silent real-time stand-in so the mixer's clock keeps moving while the old device closes and the new
/// one opens, then hands it to the new device, which fades in: the source never stops and never renders on
/// two threads at once. The reopen runs on a thread of its own, so a frame never waits for the sound server.
/// <para>Threads: Start, Stop, Pause, Resume, CheckDevice, Choose and Dispose on the game thread; the
/// reopening thread drives the devices only while the game thread leaves them alone (each of those members
/// first waits for a reopen in flight, except CheckDevice and Choose, which never block). PeriodFrames and
/// the counts may be read from any thread.</para>
/// </summary>
public sealed class AdaptiveAudioOutput : IAudioOutput, IAudioLatencyControl
{
    /// <summary>How long a fade may take before the device stops anyway (a ramp and two periods of silence).</summary>
    public static readonly TimeSpan FadeWait = TimeSpan.FromMilliseconds(150);

    /// <summary>How long the old device may take to close: the next one must not open beside it, or SDL would
    /// open it on the same physical device with the old buffer. The stand-in plays meanwhile.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    // At exit the process's end closes a device that is slow to close (see SdlAudioOutput.Dispose).
    private static readonly TimeSpan ExitCloseWait = TimeSpan.FromMilliseconds(100);

    /// <summary>How long the lowest period must run without moving before it is remembered for the device.</summary>
    public static readonly TimeSpan ProofTime = TimeSpan.FromSeconds(20);

    private readonly IAudioDeviceOpener opener;
    private readonly IPreferencesStore preferences;
    private readonly Func<double> clock;
    private readonly Func<IAudioOutput> standInFactory;
    private readonly Action<Action> background;
    private PeriodAdaptation policy;
    private volatile IAudioDevice? device;
    private volatile int lastPeriod;
    private IAudioRenderSource? source;
    private bool paused;
    private string deviceName;
    private int requested;
    private volatile Reopened? finished;
    private bool reopening;
    private IAudioOutput? orphanStandIn;
    private long retiredGaps, retiredGapFrames;
    private bool starvationLogged;
    private int? rememberedFrames;
    private double runningSince;
    private bool disposed;
    private readonly List<string> steps = new();
    private readonly int gameThread = Environment.CurrentManagedThreadId;

    private sealed record Reopened(IAudioDevice? Old, IAudioDevice? Fresh, IAudioOutput? StandIn, int Requested, string Reason,
        double Milliseconds, bool OldClosed, string? Error);

    private AdaptiveAudioOutput(IAudioDeviceOpener opener, IPreferencesStore preferences, PeriodAdaptation policy, Func<double> clock,
        Func<IAudioOutput> standIn, Action<Action> background, IAudioDevice first, int requested, int? remembered)
    {
        this.opener = opener;
        this.preferences = preferences;
        this.policy = policy;
        this.clock = clock;
        standInFactory = standIn;
        this.background = background;
        device = first;
        lastPeriod = first.PeriodFrames;
        deviceName = first.Name;
        SampleRate = first.SampleRate;
        this.requested = requested;
        rememberedFrames = remembered;
    }

    /// <summary>
    /// Opens the device for <paramref name="choice"/>; null with the reason when it cannot be opened at all.
    /// <paramref name="clock"/> is a steady clock in seconds (the stopwatch by default), <paramref name="standIn"/>
    /// makes the silent output that runs the source during a reopen (a real-time null output by default) and
    /// <paramref name="background"/> runs a reopen (a thread of its own by default; tests run it at once).
    /// </summary>
    /// <param name="startFrames">A period to hold in place of what is remembered and of the choice (the command
    /// line's --audio-period): the device stays at it, gaps or not, so a measurement or a test knows its period.</param>
    public static AdaptiveAudioOutput? Open(IAudioDeviceOpener opener, IPreferencesStore preferences, AudioLatency choice, out string? error,
        Func<double>? clock = null, Func<IAudioOutput>? standIn = null, Action<Action>? background = null, int? startFrames = null)
    {
        ArgumentNullException.ThrowIfNull(opener);
        ArgumentNullException.ThrowIfNull(preferences);
        string? expected = opener.ExpectedName;
        int? remembered = startFrames ?? (expected is null ? null : PeriodMemory.Load(preferences, expected));
        var policy = new PeriodAdaptation(choice, remembered, pinned: startFrames is not null);
        int asked = policy.TargetFrames;
        var first = opener.Open(asked, out error);
        if (first is null) return null;
        if (first.Name != expected)
        {
            // The device itself tells which one it is only once open: reopen at once (nothing plays yet) when
            // its own remembered period asks for another size.
            remembered = startFrames ?? PeriodMemory.Load(preferences, first.Name);
            policy = new PeriodAdaptation(choice, remembered, pinned: startFrames is not null);
            if (policy.TargetFrames != asked)
            {
                first.Close(CloseWait);
                asked = policy.TargetFrames;
                first = opener.Open(asked, out error);
                if (first is null) return null;
            }
        }
        var output = new AdaptiveAudioOutput(opener, preferences, policy, clock ?? SteadySeconds, standIn ?? DefaultStandIn(first.SampleRate),
            background ?? RunOnThread, first, asked, remembered);
        output.Step($"{AudioLatencyPreference.Word(choice)} latency, " +
                    (remembered is { } r ? $"{r} frames remembered for this device" : "nothing remembered for this device"), asked, 0);
        return output;
    }

    private static double SteadySeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static Func<IAudioOutput> DefaultStandIn(int rate) =>
        () => new NullAudioOutput(rate, SdlAudioOutput.SilentPeriod, "null (while the audio device reopens)") { RealTime = true };

    private static void RunOnThread(Action work) =>
        new Thread(() => work()) { IsBackground = true, Name = "Audio device reopen" }.Start();

    public string Name => device?.Name ?? deviceName;
    public int SampleRate { get; }

    /// <summary>The current device's granted period; during a reopen still the old one, until the new one plays.</summary>
    public int PeriodFrames => device?.PeriodFrames ?? lastPeriod;

    public bool IsRunning => source is not null;

    /// <summary>The device driven now (null when a reopen failed and the stand-in plays on).</summary>
    public IAudioDevice? Device => device;

    /// <summary>The frames the current device was asked for (the ladder's step; the device grants its own).</summary>
    public int RequestedFrames => requested;

    /// <summary>Whether a reopen is in flight.</summary>
    public bool Reopening => reopening;

    /// <summary>The adaptation's steps so far, one line each (the start included), for the exit summary and tests.</summary>
    public IReadOnlyList<string> Steps => steps;

    /// <summary>Times the devices ran dry, over every period this output has run at.</summary>
    public long Underruns => retiredGaps + (device?.Underruns ?? 0);

    public long UnderrunFrames => retiredGapFrames + (device?.UnderrunFrames ?? 0);

    // ---- IAudioLatencyControl ----

    public AudioLatency Choice => policy.Choice;

    public double OutputLatencyMs => device is null ? 0 : PeriodFrames * 1000.0 / SampleRate;

    public event Action? Changed;

    public void Choose(AudioLatency choice)
    {
        AssertGameThread();
        if (choice == policy.Choice) return;
        bool move = policy.Choose(choice);
        Changed?.Invoke();
        // During a reopen the choice waits: the reopen's end compares the period with the choice's.
        if (move && !reopening) Reopen(policy.TargetFrames, $"the player chose {AudioLatencyPreference.Word(choice)} latency");
    }

    // ---- IAudioOutput ----

    public void Start(IAudioRenderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ObjectDisposedException.ThrowIf(disposed, this);
        AssertGameThread();
        WaitForReopen();
        this.source = source;
        paused = false;
        if (device is { } d) d.Start(source);
        else orphanStandIn?.Start(source);
        Restarted();
    }

    public void Stop()
    {
        AssertGameThread();
        WaitForReopen();
        device?.Stop();
        orphanStandIn?.Stop();
        source = null;
        paused = false;
    }

    /// <summary>
    /// Stops the device's callbacks but keeps the source, to be taken up again by <see cref="Resume"/>: a
    /// paused SDL device plays silence of its own, so nothing waits on a callback that the collector holds.
    /// The mixer's clock stands still meanwhile.
    /// </summary>
    /// <remarks>A cut, not a fade: for moments when nothing plays (the start-up's collection).</remarks>
    public void Pause()
    {
        AssertGameThread();
        WaitForReopen();
        if (source is null || paused) return;
        paused = true;
        device?.Stop();
    }

    public void Resume()
    {
        AssertGameThread();
        if (source is not { } s || !paused) return;
        paused = false;
        device?.Start(s);
        Restarted();
    }

    private void Restarted()
    {
        policy.Started(device?.Underruns ?? 0);
        runningSince = clock();
    }

    /// <summary>The once-a-frame check: finishes a reopen that has ended, logs the first time the device ran
    /// dry, and reopens at a larger period when the current one does not hold. Game thread.</summary>
    public void CheckDevice()
    {
        AssertGameThread();
        if (finished is { } done) Finish(done);
        if (reopening || device is not { } d) return;
        d.CheckDevice(logStarvation: false);
        if (!starvationLogged && Underruns > 0)
        {
            starvationLogged = true;
            Logger.Info($"The audio device ran dry (the sound server played silence for {UnderrunFrames * 1000.0 / SampleRate:0.#} ms); the exit summary gives the total");
        }
        if (source is null || paused) return;
        double now = clock();
        if (policy.Observe(now, d.Underruns) is { } why)
        {
            Remember();
            Reopen(policy.TargetFrames, why);
            return;
        }
        if (policy.Choice == AudioLatency.Lowest && rememberedFrames != policy.LowestFrames && now - runningSince >= ProofTime.TotalSeconds)
            Remember();
    }

    private void Remember()
    {
        if (rememberedFrames == policy.LowestFrames) return;
        rememberedFrames = policy.LowestFrames;
        PeriodMemory.Save(preferences, Name, policy.LowestFrames);
    }

    private void Reopen(int frames, string reason)
    {
        reopening = true;
        var old = device;
        var src = paused ? null : source;
        int previous = requested;
        var standIn = orphanStandIn;
        background(() => finished = RunReopen(old, src, standIn, frames, previous, reason));
    }

    // The reopening thread: the game thread keeps off the devices until Finish.
    private Reopened RunReopen(IAudioDevice? old, IAudioRenderSource? src, IAudioOutput? standIn, int frames, int previous, string reason)
    {
        var watch = Stopwatch.StartNew();
        bool closed = true;
        try
        {
            if (old is not null)
            {
                if (src is not null) old.FadeOut(FadeWait);
                old.Stop();
                if (src is not null && standIn is null)
                {
                    standIn = standInFactory();
                    standIn.Start(src);
                }
                closed = old.Close(CloseWait);
            }
            var fresh = opener.Open(frames, out string? error);
            // A device that refuses the new period gets its old one back, rather than no sound at all.
            if (fresh is null && previous != frames) fresh = opener.Open(previous, out _);
            if (fresh is not null)
            {
                if (standIn is not null)
                {
                    standIn.Stop();
                    standIn.Dispose();
                    standIn = null;
                }
                if (src is not null) fresh.Start(src);
            }
            return new Reopened(old, fresh, standIn, fresh is null ? frames : (error is null ? frames : previous), reason, watch.Elapsed.TotalMilliseconds, closed, error);
        }
        catch (Exception e)
        {
            // Nothing may escape a thread of our own; the stand-in (if any) keeps the source moving.
            return new Reopened(old, null, standIn, frames, reason, watch.Elapsed.TotalMilliseconds, closed, e.Message);
        }
    }

    private void Finish(Reopened done)
    {
        finished = null;
        reopening = false;
        if (done.Old is { } old)
        {
            retiredGaps += old.Underruns;
            retiredGapFrames += old.UnderrunFrames;
        }
        device = done.Fresh;
        orphanStandIn = done.StandIn;
        if (done.Fresh is { } fresh)
        {
            deviceName = fresh.Name;
            lastPeriod = fresh.PeriodFrames;
        }
        int before = requested;
        requested = done.Requested;
        if (!done.OldClosed)
            Logger.Info($"The audio device had not closed within {CloseWait.TotalSeconds:0} s; the new period may not take until it does");
        if (done.Fresh is null)
            Logger.Error($"The audio device could not be opened again ({done.Error}); the game runs on without sound");
        Step(done.Reason, before, done.Milliseconds);
        Restarted();
        Changed?.Invoke();
        // A choice made during the reopen, or a device that took another period than asked.
        if (device is not null && policy.TargetFrames != requested && done.Error is null) Reopen(policy.TargetFrames, $"the player chose {AudioLatencyPreference.Word(policy.Choice)} latency");
    }

    // One line per step in the development log: the period asked and granted, and why.
    private void Step(string reason, int before, double milliseconds)
    {
        string granted = device is null ? "no device" : $"{PeriodFrames} granted ({OutputLatencyMs:0.00} ms)";
        string line = milliseconds > 0
            ? $"Audio period: {before} → {requested} frames asked, {granted}, reopened in {milliseconds:0} ms: {reason}"
            : $"Audio period: {requested} frames asked, {granted}: {reason}";
        steps.Add(line);
        Logger.Debug(line);
    }

    /// <summary>The exit summary's line: the underruns over every period and where the period ended.</summary>
    public string Summary()
    {
        long n = Underruns;
        string gaps = n == 0 ? "no underruns" : $"{n} underruns ({UnderrunFrames * 1000.0 / SampleRate:0.#} ms of silence in all)";
        return $"Audio output {Name}: {gaps}; period {requested} frames asked, {PeriodFrames} granted, after {steps.Count - 1} reopens";
    }

    // The thread that opened the output is the game thread; the reopening thread never calls these members.
    [Conditional("DEBUG")]
    private void AssertGameThread()
    {
        if (Environment.CurrentManagedThreadId != gameThread)
            throw new InvalidOperationException($"The adaptive audio output is driven from the game thread (thread {gameThread}), not thread {Environment.CurrentManagedThreadId}.");
    }

    private void WaitForReopen()
    {
        while (reopening)
        {
            if (finished is { } done)
            {
                Finish(done);
                continue;
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        WaitForReopen();
        disposed = true;
        Stop();
        Logger.Info(Summary());
        // Closed, not disposed: the device's own summary would count only its last period's underruns.
        if (device is { } d && !d.Close(ExitCloseWait))
            Logger.Info($"The audio device has not closed within {ExitCloseWait.TotalMilliseconds:0} ms (the sound server has not asked for sound since); the system closes it at exit");
        orphanStandIn?.Dispose();
        (opener as IDisposable)?.Dispose();
    }
}
