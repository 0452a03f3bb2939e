using BenchmarkDotNet.Attributes;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Timing;

namespace Kestrom.Bench.Audio;

/// <summary>
/// The hit scheduler's own cost: per hit, placing a hit known ahead on its timeline (is it due, where does it go)
/// and mapping a live hit's stamp to its frame; per block, what the audio thread adds to every block (feeding the
/// audio clock with the block's host time), alone and inside an empty mixer's render; and one whole hit known ahead
/// with the block that plays it. Expect 0 bytes everywhere.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(AudioBenchConfig))]
public class HitSchedulerBenchmark : IDisposable
{
    private const int Rate = 48000;
    private readonly float[] block = new float[2 * 128];
    private readonly VirtualHostClock host = new(1_000_000_000);
    private Mixer mixer = null!;
    private NullAudioOutput output = null!;
    private HitScheduler scheduler = null!;
    private HitTimeline timeline = null!;
    private AudioChannel channel = null!;
    private AudioClip clip = null!;
    private long frame;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new Mixer(Rate);
        mixer.Clock.HostClock = host;
        output = new NullAudioOutput(Rate, 128);
        scheduler = new HitScheduler(mixer, output);
        timeline = scheduler.CreateTimeline(StallPolicy.Shift);
        channel = mixer.CreateChannel("snare");
        var samples = new float[2400];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.1f) * (1f - i / 2400f);
        clip = AudioClip.FromSamples("hit", samples, 1, Rate, Rate);
        for (int i = 0; i < 200; i++) NextBlock();
        timeline.Start();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        output.Dispose();
        GC.SuppressFinalize(this);
    }

    private void NextBlock()
    {
        host.NowNs = 1_000_000_000 + (long)Math.Ceiling(frame * 1e9 / Rate);
        mixer.Render(block);
        frame += 128;
    }

    /// <summary>Per hit known ahead: the due check and the placement, as a player does once per hit.</summary>
    [Benchmark]
    public long PlaceHit()
    {
        long f = scheduler.HorizonFrame - 100;
        return timeline.IsFrameDue(f) ? timeline.PlaceFrame(f).Frame : 0;
    }

    /// <summary>Per live hit: the stamp's frame plus the latency, as the game or a MIDI thread asks it.</summary>
    [Benchmark]
    public long LiveFrame() => mixer.Clock.LiveFrameFor(host.NowNs - 1_500_000);

    /// <summary>Per block, on the audio thread: the clock's feed alone (the host clock read, the envelope's windows).</summary>
    [Benchmark]
    public void ClockFeedPerBlock()
    {
        host.NowNs = 1_000_000_000 + (long)Math.Ceiling(frame * 1e9 / Rate);
        mixer.Clock.BlockStarting(frame, 128);
        frame += 128;
    }

    /// <summary>Per block, on the audio thread: an empty mixer's whole render, the clock's feed included.</summary>
    [Benchmark]
    public void EmptyBlock() => NextBlock();

    /// <summary>One hit known ahead end to end: placed, handed to the mixer, and the 128-frame block that renders it.</summary>
    [Benchmark]
    public void ScheduledHitAndBlock()
    {
        // Two blocks ahead: the channel's queue of waiting hits stays short however many iterations run.
        var placed = timeline.PlaceFrame(scheduler.NowFrame + 200);
        if (placed.Plays) channel.PlayHitAt(clip, placed.DspTime, 0.8f);
        NextBlock();
    }
}
