using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kestrom.Bench.Audio;

/// <summary>
/// The mixer's cost per 128-frame block with 13 drum channels (1–4 s clips, mono and stereo) and a music channel
/// all sounding. "× real time" is how many times faster than the block's own duration (2.67 ms) it renders.
/// <para>
/// With streamed music the operation also does the decoder thread's work after every block (Ogg decoding at
/// 44.1 kHz, resampled to 48 kHz), so Mean, "× real time" and Allocated are both threads' work on one core, as
/// this benchmark has always measured it. The audio thread's share is timed apart, around the renders only:
/// "audio × real time" (from the median of each operation's render time) and "audio B/block" (what the rendering
/// thread allocated per block, over the whole run), the figures that tell whether a block can miss its deadline.
/// </para>
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class MixerCostBenchmark : IDisposable
{
    private const int BlocksPerInvoke = 375;     // one second of audio
    private const int BlockFrames = 128;
    private static readonly Dictionary<(bool Streamed, float Pitch), (double MedianBlockNs, double BytesPerBlock)> audioThread = [];

    private DrumKitScene scene = null!;
    private readonly float[] block = new float[2 * BlockFrames];
    private long[] renderTicks = null!;
    private int invocations;
    private long bytes, blocks;

    [Params(false, true)]
    public bool StreamedMusic { get; set; }

    [Params(1f, 1.0595f)]
    public float Pitch { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new DrumKitScene(StreamedMusic, Pitch);
        renderTicks = new long[1 << 20];
        invocations = 0;
        bytes = blocks = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long underruns = scene.Stream?.Underruns ?? 0;
        // The later half of the run: the pilot and warm-up invocations come first.
        var steady = renderTicks.AsSpan(invocations / 2, invocations - invocations / 2).ToArray();
        Array.Sort(steady);
        double medianNs = steady.Length == 0 ? double.NaN : steady[steady.Length / 2] * 1e9 / Stopwatch.Frequency / BlocksPerInvoke;
        double perBlock = blocks == 0 ? double.NaN : (double)bytes / blocks;
        audioThread[(StreamedMusic, Pitch)] = (medianNs, perBlock);
        Console.WriteLine($"// stream underruns during the run: {underruns}; audio thread: {medianNs:0} ns and {perBlock:0.#} B per block over {blocks} blocks");
        Dispose();
    }

    // BenchmarkDotNet never calls Dispose itself: the cleanup above does. The runner it generates derives from this
    // class, which therefore stays unsealed.
    public void Dispose()
    {
        scene.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(OperationsPerInvoke = BlocksPerInvoke)]
    public void RenderBlock128()
    {
        var m = scene.Mixer;
        var stream = scene.Stream;
        long ticks = 0, allocated = 0;
        for (int i = 0; i < BlocksPerInvoke; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            m.Render(block);
            ticks += Stopwatch.GetTimestamp() - t0;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            stream?.Pump();
        }
        if (invocations < renderTicks.Length) renderTicks[invocations++] = ticks;
        bytes += allocated;
        blocks += BlocksPerInvoke;
    }

    private sealed class Config : AudioBenchConfig
    {
        public Config() => AddColumn(
            new RealTimeColumn(BlockFrames, DrumKitScene.Rate),
            new AudioThreadColumn("audio × real time", r => $"{BlockFrames * 1e9 / DrumKitScene.Rate / r.MedianBlockNs:0}×",
                "The audio thread's share alone: a block's duration divided by the median time Mixer.Render took per block"),
            new AudioThreadColumn("audio B/block", r => r.BytesPerBlock.ToString("0.#", CultureInfo.InvariantCulture),
                "Bytes the rendering thread allocated per block inside Mixer.Render, over the whole run"));
    }

    private sealed class AudioThreadColumn(string name, Func<(double MedianBlockNs, double BytesPerBlock), string> format, string legend)
        : CustomColumn("AudioThread" + name, name, legend, priority: 1)
    {
        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var key = (benchmarkCase.Parameters["StreamedMusic"] is true, benchmarkCase.Parameters["Pitch"] is float p ? p : 0f);
            return audioThread.TryGetValue(key, out var r) ? format(r) : "-";
        }
    }
}
