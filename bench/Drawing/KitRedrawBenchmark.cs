using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Kestrom.Desktop.Rendering;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Percussion.Scene;
using SDL;

namespace Kestrom.Bench.Drawing;

/// <summary>
/// What one step of the stage's slow lights costs to draw under SDL's software renderer (the renderer of a
/// desktop without direct rendering: Xvfb, VNC), the whole window against only its changed parts, with the
/// first-run popup over the kit or without. The kit's real scene, ten seconds in; each invocation steps the
/// scene by one light step (four frames at 60 Hz) and draws it into memory, queue flushed. The window's own
/// present (the X server's copy) is not in it. In process: the desktop project it needs builds for one
/// runtime, which a generated benchmark project cannot restore.
/// </summary>
[Config(typeof(KitRedrawBenchmark.InProcess))]
public unsafe class KitRedrawBenchmark : IDisposable
{
    internal sealed class InProcess : ManualConfig
    {
        public InProcess() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Throughput).WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10));
    }

    private HeadlessHost host = null!;
    private SceneRenderer scene = null!;
    private SdlRenderer renderer = null!;

    [Params(true, false)]
    public bool Partial { get; set; }

    [Params(true, false)]
    public bool Popup { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { DevelopmentBuild = false });
        scene = SceneRenderer.Install(host.Runtime);
        PercussionGame.Install(host.Runtime);
        KitScene.Build(host.Runtime, startScreens: Popup);
        host.StepSeconds(10);
        renderer = SdlRenderer.InMemory(1280, 720);
        renderer.PartialRedraw = Partial;
        renderer.Draw(scene.List);
    }

    [Benchmark]
    public long LightStep()
    {
        for (int i = 0; i < 4; i++) host.Runtime.Step(1.0 / 60.0);
        renderer.Draw(scene.List);
        SDL3.SDL_FlushRenderer(renderer.Handle);
        return renderer.LastDrawnArea;
    }

    // BenchmarkDotNet never calls Dispose itself, so the cleanup is the Dispose; its generated runner derives
    // from this class, which therefore stays unsealed.
    [GlobalCleanup]
    public void Dispose()
    {
        renderer.Dispose();
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
