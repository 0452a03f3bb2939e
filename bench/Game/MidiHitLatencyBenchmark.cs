using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kestrom.Bench.Audio;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Input.Midi;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Scene;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Bench.Game;

/// <summary>
/// A MIDI hit from its arrival to the first output sample that carries it, through the real path: a MIDI
/// thread stamps the bytes, parses them and posts them (waking the game thread, as the desktop's pushed SDL
/// event does); the game thread dispatches them into the kit, whose pad sends the hit to the mixer; the
/// device's next callback renders it. The callback is modelled as in the hit latency model: it comes at a
/// uniformly random moment within a period of the arrival, and its render time is measured. So latency =
/// hand-over (measured, two real threads) + wait for the callback + render of that block. A real device
/// adds its own buffer on top. Each operation is one hit; p50/p99 are over every hit of the run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class MidiHitLatencyBenchmark : IDisposable
{
    private const int Rate = 48000;
    internal static readonly Dictionary<int, LatencySummary> Results = [];

    private HeadlessHost host = null!;
    private readonly VirtualMidiInput midi = new();
    private readonly SemaphoreSlim go = new(0);
    private readonly SemaphoreSlim woken = new(0);
    private Thread midiThread = null!;
    private volatile bool stopping;
    private long sentNs;
    private long playedNs;
    private double[] latencies = null!;
    private int count;
    private Random rng = null!;
    private int note;

    [Params(128, 256)]
    public int Period { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DevelopmentBuild = false });
        PercussionGame.Install(host.Runtime);
        KitScene.Build(host.Runtime);
        host.Step(30);
        var input = InputService.Install(host.Runtime);
        input.Midi.Wake = () => woken.Release();
        PadHits.Of(host.Runtime).Played += _ => playedNs = Now();
        midi.Start(input.Midi);
        byte[][] notes = [[0x99, 38, 100], [0x99, 36, 120], [0x99, 42, 80], [0x99, 49, 127]];
        midiThread = new Thread(() =>
        {
            int i = 0;
            while (true)
            {
                go.Wait();
                if (stopping) return;
                sentNs = Now();
                midi.Send(notes[i++ & 3], sentNs);
            }
        }) { IsBackground = true, Name = "MIDI (benchmark)" };
        midiThread.Start();
        latencies = new double[1 << 20];
        rng = new Random(13);
        for (int i = 0; i < 200; i++) OneHit(); // warm-up: lists at their size, the JIT settled
        count = 0;
    }

    [Benchmark]
    public double OneHit()
    {
        go.Release();
        woken.Wait();
        host.Runtime.DispatchInputNow();
        double handover = (playedNs - sentNs) / 1e9;
        double wait = rng.Next(Period) / (double)Rate;
        long t0 = Stopwatch.GetTimestamp();
        host.AudioOutput.RenderBlock(Period);
        double render = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        double latency = handover + wait + render;
        if (count < latencies.Length) latencies[count++] = latency;
        if ((++note & 63) == 0) host.Step(); // frames go on meanwhile, as in the program
        return latency;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var r = Results[Period] = LatencySummary.Of(latencies.AsSpan(0, count));
        Console.WriteLine($"// MIDI hit latency, period {Period} ({Period * 1000.0 / Rate:0.00} ms): p50 {r.P50:0.000} ms, p99 {r.P99:0.000} ms, max {r.Max:0.000} ms over {r.Count} hits");
        Dispose();
    }

    // BenchmarkDotNet never calls Dispose itself: the cleanup above does. The runner it generates derives from this
    // class, which therefore stays unsealed.
    public void Dispose()
    {
        stopping = true;
        go.Release();
        midiThread.Join();
        midi.Dispose();
        host.Dispose();
        go.Dispose();
        woken.Dispose();
        GC.SuppressFinalize(this);
    }

    private static long Now() => (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));

    private sealed class Config : AudioBenchConfig
    {
        public Config()
        {
            AddColumn(LatencyColumn.All("MidiHitLatency", "MIDI hit latency", Results));
        }
    }
}
