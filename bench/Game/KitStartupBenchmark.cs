using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Percussion.Scene;

namespace Kestrom.Bench.Game;

/// <summary>
/// The kit's start without a window: the game installed, the kit's scene built (the layout, the 36 samples,
/// the pictures set decoding on workers), then the first frame stepped, which waits for any picture still
/// decoding and draws. A fresh host each time, so every load is paid again; compiled code is reused, as in a
/// program compiled ahead. The real program's figure (window and device included) is the "First frame after"
/// log line, split by stage with <c>--dev</c>.
/// </summary>
[MemoryDiagnoser]
[InProcessJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class KitStartupBenchmark
{
    [Benchmark(Description = "kit scene build + first frame")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "BenchmarkDotNet runs instance methods only.")]
    public void BuildAndFirstFrame()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DevelopmentBuild = false });
        SceneRenderer.Install(host.Runtime);
        PercussionGame.Install(host.Runtime);
        KitScene.Build(host.Runtime);
        host.Step();
    }
}
