using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kestrom.Engine.Audio;

namespace Kestrom.Bench.Audio;

/// <summary>
/// Hit latency model. The device calls back every <see cref="Period"/> frames and plays each block from the moment
/// it is rendered; a pad is hit at a uniformly random moment within a period. Latency = the wait for the next
/// callback + the offset of the hit's first non-zero sample in the block it lands in + the real time that
/// callback took to render (the kit is busy: 13 drum channels and music play, quietly, meanwhile).
/// A real device adds its own buffer on top (typically one more period); the model measures the engine's share.
/// Each operation is one hit; p50/p99 are over every hit of the run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class HitLatencyBenchmark : IDisposable
{
    private const int Rate = DrumKitScene.Rate;
    internal static readonly Dictionary<int, LatencySummary> Results = [];

    private DrumKitScene scene = null!;
    private AudioChannel pad = null!;
    private float[] block = null!;
    private double[] latencies = null!;
    private int count;
    private Random rng = null!;

    [Params(64, 128, 256)]
    public int Period { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Background at a low level so the hit (full scale from its first sample) stands out by threshold.
        scene = new DrumKitScene(streamedMusic: false, drumVolume: 0.002f);
        scene.Music.Volume = 0.01f;
        var hit = new float[4800];
        Array.Fill(hit, 1f);
        pad = scene.Mixer.CreateChannel("Pad");
        pad.Clip = AudioClip.FromSamples("hit", hit, 1, Rate, Rate);
        block = new float[2 * Period];
        latencies = new double[1 << 22];
        count = 0;
        rng = new Random(11);
    }

    [Benchmark]
    public double OneHit()
    {
        var m = scene.Mixer;
        int arrival = rng.Next(Period);          // frames after the last callback
        pad.Time = 0;
        pad.Play();
        double waited = Period - arrival;
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            m.Render(block);
            double render = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            int first = FirstLoud(block);
            if (first >= 0)
            {
                double latency = (waited + first) / Rate + render;
                if (count < latencies.Length) latencies[count++] = latency;
                break;
            }
            waited += Period;
            if (waited > Rate) break;            // never: a lost hit would show as a missing count
        }
        pad.Stop();
        m.Render(block);                          // let the stop fade finish before the next hit
        m.Render(block);
        return waited;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var r = Results[Period] = LatencySummary.Of(latencies.AsSpan(0, count));
        Console.WriteLine($"// hit latency, period {Period}: p50 {r.P50:0.000} ms, p99 {r.P99:0.000} ms, max {r.Max:0.000} ms over {r.Count} hits");
        Dispose();
    }

    // BenchmarkDotNet never calls Dispose itself: the cleanup above does. The runner it generates derives from this
    // class, which therefore stays unsealed.
    public void Dispose()
    {
        scene.Dispose();
        GC.SuppressFinalize(this);
    }

    private static int FirstLoud(float[] b)
    {
        for (int i = 0; i < b.Length; i += 2) if (b[i] > 0.5f) return i / 2;
        return -1;
    }

    private sealed class Config : AudioBenchConfig
    {
        public Config()
        {
            AddColumn(LatencyColumn.All("HitLatency", "Modelled hit latency", Results));
        }
    }
}
