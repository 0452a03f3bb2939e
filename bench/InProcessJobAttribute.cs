using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kestrom.Bench;

/// <summary>A benchmark's own job, run in this process (see <see cref="Program"/> for why not in another).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class InProcessJobAttribute(RunStrategy strategy, int launchCount, int warmupCount, int iterationCount)
    : JobConfigBaseAttribute(Job.Default.WithStrategy(strategy).WithLaunchCount(launchCount).WithWarmupCount(warmupCount)
        .WithIterationCount(iterationCount).WithToolchain(InProcessEmitToolchain.Instance))
{
}
