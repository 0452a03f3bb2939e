using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kestrom.Bench.Audio;

/// <summary>
/// Runs the audio benchmarks in process, so the latency columns can read what the run recorded.
/// </summary>
internal class AudioBenchConfig : ManualConfig
{
    public AudioBenchConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
}
