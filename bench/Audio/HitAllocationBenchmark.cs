using BenchmarkDotNet.Attributes;
using Kestrom.Engine.Audio;

namespace Kestrom.Bench.Audio;

/// <summary>
/// Allocation in steady state: one drum hit as the game sends it (clip, position, volume and play in one batch),
/// now and then a one-shot, then the 128-frame block that plays it; or hits known ahead of time, two to a channel a
/// few milliseconds apart, with a choke between them. Expect 0 bytes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(AudioBenchConfig))]
public class HitAllocationBenchmark : IDisposable
{
    private DrumKitScene scene = null!;
    private AudioClip[] clips = null!;
    private readonly float[] block = new float[2 * 128];
    private int hit;

    [GlobalSetup]
    public void Setup()
    {
        scene = new DrumKitScene(streamedMusic: false);
        foreach (var c in scene.Drums) c.Loop = false;
        var rng = new Random(3);
        clips = [.. Enumerable.Range(0, 3).Select(i => DrumKitScene.DrumHit($"Set{i}", 0.5, i == 1, rng))];
    }

    // BenchmarkDotNet never calls Dispose itself, so the cleanup is the Dispose. The runner it generates derives
    // from this class, which therefore stays unsealed.
    [GlobalCleanup]
    public void Dispose()
    {
        scene.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void PlayCommandAndBlock()
    {
        int i = hit++;
        var channel = scene.Drums[i % scene.Drums.Count];
        channel.PlayHit(clips[i % clips.Length], 0, 0.8f);
        if (i % 7 == 0) channel.PlayOneShot(clips[(i + 1) % clips.Length], 0.5f);
        scene.Mixer.Render(block);
        _ = channel.IsPlaying;
        _ = channel.Time;
    }

    [Benchmark]
    public void ScheduledHitsChokeAndBlock()
    {
        int i = hit++;
        var channel = scene.Drums[i % scene.Drums.Count];
        double now = scene.Mixer.DspTime;
        channel.PlayHitAt(clips[i % clips.Length], now + 0.003, 0.8f);
        channel.PlayHitAt(clips[(i + 1) % clips.Length], now + 0.008, 0.6f);
        scene.Drums[(i + 1) % scene.Drums.Count].ChokeAt(now + 0.005);
        scene.Mixer.Render(block);
        _ = channel.IsPlaying;
    }
}
