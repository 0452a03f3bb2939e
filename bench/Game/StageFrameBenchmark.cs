using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Percussion.Scene;

namespace Kestrom.Bench.Game;

/// <summary>
/// One steady frame of the whole kit's scene, updates and draw list, with the stage's lights and effects on
/// and with both off: the difference is what the drifting lights, the motes, the glow and the sparks cost a
/// frame. Measured ten seconds in, when every emitter has filled its share of particles.
/// </summary>
[MemoryDiagnoser]
[InProcessJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class StageFrameBenchmark : IDisposable
{
    private HeadlessHost host = null!;
    private SceneRenderer renderer = null!;

    [Params(true, false)]
    public bool StageEffects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DevelopmentBuild = false });
        renderer = SceneRenderer.Install(host.Runtime);
        PercussionGame.Install(host.Runtime);
        KitScene.Build(host.Runtime);
        host.Step();
        var settings = Settings.Instance ?? throw new InvalidOperationException("no settings after start");
        settings.SetValue(Settings.SettingsValuesNames.Lights, StageEffects);
        settings.SetValue(Settings.SettingsValuesNames.Effects, StageEffects);
        host.StepSeconds(10);
    }

    [Benchmark]
    public int Frame()
    {
        host.Runtime.Step(1.0 / 60.0);
        return renderer.List.Count;
    }

    // BenchmarkDotNet never calls Dispose itself, so the cleanup is the Dispose; its generated runner derives
    // from this class, which therefore stays unsealed.
    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
