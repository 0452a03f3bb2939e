using System.Diagnostics;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Percussion.Kit;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// Measures, in the real program, the time from an input event (its SDL time stamp) to the rendering of the hit's
/// first sample: the mixer takes commands at the start of a block, and a live hit then waits in it for its own
/// sample (its stamp's plus the scheduler's constant latency), so the time is that block's callback plus the
/// frames from the block's first to the hit's. Logged per hit in a development build, summarised (p50, p99) when
/// the program ends. Game thread only.
/// </summary>
public sealed class HitLatencyLog : IDisposable
{
    private const int MaxPending = 64;

    private readonly Runtime runtime;
    private readonly AudioSystem audio;
    private readonly PadHits hits;
    private readonly long[] pendingInput = new long[MaxPending];
    private readonly long[] pendingBlock = new long[MaxPending];
    private readonly long[] pendingWait = new long[MaxPending];     // frames from the block's first to the hit's
    private readonly string?[] pendingName = new string?[MaxPending];
    private readonly List<double> latenciesMs = new(4096);
    private readonly long sdlToStopwatchNs;
    private int pendingCount;

    public HitLatencyLog(Runtime runtime, AudioSystem audio)
    {
        this.runtime = runtime;
        this.audio = audio;
        // SDL stamps events with its own nanosecond clock; tie it to the Stopwatch once.
        long sdl = (long)SDL.SDL3.SDL_GetTicksNS();
        long sw = StopwatchNs(Stopwatch.GetTimestamp());
        sdlToStopwatchNs = sw - sdl;
        runtime.FrameEnded += Resolve;
        hits = PadHits.Of(runtime);
        hits.LogInputHits = false;
        hits.Played += OnHit;
    }

    private void OnHit(PadHit hit)
    {
        // Only hits caused by an input event are measured (not the song players'); the stamp is the
        // event's own, taken from the input that was dispatching it when the pad played.
        if (hit.FromInput) Record(hit.Pad.Name, hit.InputTimestampNs, hit.Strike.DspTime);
    }

    public IReadOnlyList<double> LatenciesMs => latenciesMs;

    /// <summary>A hit was just sent to the mixer because of the input event stamped <paramref name="eventNs"/> (SDL's clock).</summary>
    public void Record(string what, long eventNs, double dspTime = double.NaN)
    {
        long ts = eventNs;
        if (ts <= 0 || pendingCount == MaxPending) return;
        pendingInput[pendingCount] = ts + sdlToStopwatchNs;
        pendingBlock[pendingCount] = audio.Mixer.NextCommandBlock; // the block that takes the command in
        // That block begins on the clock's next-block frame; a hit for a later sample waits that many frames more.
        long first = audio.Mixer.Clock.NextBlockFrame;
        pendingWait[pendingCount] = double.IsFinite(dspTime) ? Math.Max(0, audio.Mixer.Clock.ToFrame(dspTime) - first) : 0;
        pendingName[pendingCount] = what;
        pendingCount++;
    }

    private void Resolve()
    {
        int kept = 0;
        for (int i = 0; i < pendingCount; i++)
        {
            long block = pendingBlock[i];
            if (audio.Mixer.BlocksRendered <= block)
            {
                pendingInput[kept] = pendingInput[i]; pendingBlock[kept] = block; pendingName[kept] = pendingName[i];
                pendingWait[kept] = pendingWait[i];
                kept++;
                continue;
            }
            if (!audio.Mixer.TryGetBlockStart(block, out long start)) continue;
            double ms = (StopwatchNs(start) - pendingInput[i]) / 1e6 + pendingWait[i] * 1000.0 / audio.Mixer.SampleRate;
            latenciesMs.Add(ms);
            if (Logger.DevelopmentBuild) Logger.Debug($"Hit latency {pendingName[i]}: {ms:0.00} ms from input event to output block {block}");
        }
        pendingCount = kept;
    }

    public string Summary()
    {
        var period = audio.Output.PeriodFrames * 1000.0 / audio.Output.SampleRate;
        if (latenciesMs.Count == 0) return $"Hit latency: no hits measured (device period {audio.Output.PeriodFrames} frames, {period:0.##} ms)";
        var sorted = latenciesMs.Order().ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return $"Hit latency over {sorted.Length} hits: p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {sorted[^1]:0.00} ms " +
               $"(device period {audio.Output.PeriodFrames} frames at {audio.Output.SampleRate} Hz = {period:0.##} ms)";
    }

    private static long StopwatchNs(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    public void Dispose()
    {
        runtime.FrameEnded -= Resolve;
        hits.Played -= OnHit;
        Logger.Info(Summary());
    }
}
