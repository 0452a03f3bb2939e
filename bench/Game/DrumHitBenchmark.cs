using BenchmarkDotNet.Attributes;
using Kestrom.Audio;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;

namespace Kestrom.Bench.Game;

/// <summary>
/// A pad hit as the game makes it: <c>DrumsManager.PlaySound</c> into the real drum bank (36 samples, 12
/// channels), then the audio block that carries it. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DrumHitBenchmark : IDisposable
{
    private HeadlessHost host = null!;
    private DrumsManager bank = null!;
    private int set;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DevelopmentBuild = false });
        PercussionGame.Install(host.Runtime);
        _ = GameManager.Instance;
        var obj = new SceneObject("DrumsManager");
        bank = obj.AddComponent<DrumsManager>();
        host.Runtime.Add(obj);
        host.Step();
        for (int i = 0; i < 100; i++) Hit();
    }

    // BenchmarkDotNet never calls Dispose itself, so the cleanup is the Dispose. The runner it generates derives
    // from this class, which therefore stays unsealed.
    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Description = "PlaySound + one 128-frame block")]
    public void Hit()
    {
        set = set % 3 + 1;
        bank.PlaySound(SoundNames.SnareDrum1, 0.9f, AudioSourceNames.SnareDrum, set);
        bank.PlaySound(SoundNames.HiHatClosed1, 0.7f, AudioSourceNames.HiHatOpen, set);
        host.AudioOutput.RenderBlock(128);
    }

    [Benchmark(Description = "PlaySound only")]
    public void PlayOnly() => bank.PlaySound(SoundNames.Kick1, 1f, AudioSourceNames.Kick, 1);
}
