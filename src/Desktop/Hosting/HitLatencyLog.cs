using System.Diagnostics;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Percussion.Kit;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// Measures, in the real program, the time from an input event (its SDL time stamp) to the rendering of the hit's
/// first sample. A live hit sounds on its own frame (its stamp's plus the scheduler's constant latency), so it is
/// measured to that frame: the start of the block that rendered it plus the frame's place in the block. A hit
/// without a frame of its own is measured to the first sample of the block that took it in. Logged per hit in a
/// development build, summarised (p50, p99) when the program ends. Game thread only.
/// </summary>
public sealed class HitLatencyLog : IDisposable
{
    private const int MaxPending = 64;

    private readonly Runtime runtime;
    private readonly AudioSystem audio;
    private readonly PadHits hits;
    private readonly long[] pendingInput = new long[MaxPending];
    private readonly long[] pendingBlock = new long[MaxPending];
    private readonly long[] pendingFrame = new long[MaxPending];      // -1: the hit is its block's first sample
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
        if (!hit.FromInput) return;
        // Keys and clicks are placed by the scheduler, MIDI notes by the MIDI thread: both carry their frame.
        if (hit.Strike.IsScheduled) Record(hit.Pad.Name, hit.InputTimestampNs, audio.Mixer.Clock.ToFrame(hit.Strike.DspTime));
        else Record(hit.Pad.Name, hit.InputTimestampNs);
    }

    public IReadOnlyList<double> LatenciesMs => latenciesMs;

    /// <summary>A hit was just sent to the mixer because of the input event stamped <paramref name="eventNs"/> (SDL's clock).</summary>
    public void Record(string what, long eventNs) => Record(what, eventNs, -1);

    /// <summary>A hit stamped <paramref name="eventNs"/> (SDL's clock) that sounds on mixer frame <paramref name="frame"/>.</summary>
    public void Record(string what, long eventNs, long frame)
    {
        long ts = eventNs;
        if (ts <= 0 || pendingCount == MaxPending) return;
        pendingInput[pendingCount] = ts + sdlToStopwatchNs;
        pendingBlock[pendingCount] = audio.Mixer.NextCommandBlock; // the block that takes the command in
        pendingFrame[pendingCount] = frame;
        pendingName[pendingCount] = what;
        pendingCount++;
    }

    // The block that rendered `frame`, and when that frame went out (Stopwatch ticks); false while it is still to come.
    private bool TryFrameOut(long frame, out long block, out long ticks)
    {
        var m = audio.Mixer;
        block = -1;
        ticks = 0;
        if (m.FramesRendered <= frame) return false;
        for (long b = m.BlocksRendered - 1; m.TryGetBlockFirstFrame(b, out long first); b--)
        {
            if (first > frame) continue;
            if (!m.TryGetBlockStart(b, out long start)) return false;
            block = b;
            ticks = start + (long)((frame - first) * (double)System.Diagnostics.Stopwatch.Frequency / m.SampleRate);
            return true;
        }
        return false;
    }

    private void Resolve()
    {
        int kept = 0;
        for (int i = 0; i < pendingCount; i++)
        {
            long block = pendingBlock[i];
            long start;
            if (pendingFrame[i] >= 0 ? audio.Mixer.FramesRendered <= pendingFrame[i] : audio.Mixer.BlocksRendered <= block)
            {
                pendingInput[kept] = pendingInput[i]; pendingBlock[kept] = block; pendingFrame[kept] = pendingFrame[i]; pendingName[kept] = pendingName[i];
                kept++;
                continue;
            }
            if (pendingFrame[i] >= 0) { if (!TryFrameOut(pendingFrame[i], out block, out start)) continue; }
            else if (!audio.Mixer.TryGetBlockStart(block, out start)) continue;
            double ms = (StopwatchNs(start) - pendingInput[i]) / 1e6;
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
        var live = audio.Mixer.LiveHits;
        string liveNote = live is { LateHits: > 0 } or { Dropped: > 0 } ? $"; live hits late {live.LateHits}, dropped {live.Dropped}" : "";
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return $"Hit latency over {sorted.Length} hits: p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {sorted[^1]:0.00} ms " +
               $"(device period {audio.Output.PeriodFrames} frames at {audio.Output.SampleRate} Hz = {period:0.##} ms){liveNote}";
    }

    private static long StopwatchNs(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    public void Dispose()
    {
        runtime.FrameEnded -= Resolve;
        hits.Played -= OnHit;
        Logger.Info(Summary());
    }
}
