using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kestrom.Bench.Audio;

/// <summary>
/// Runs the audio benchmarks in process. BenchmarkDotNet's default toolchain rebuilds the project by the
/// assembly's name, which differs from Bench.csproj's file name, so it cannot find it; in process it needs no
/// build, and the latency columns can read what the run recorded.
/// </summary>
internal class AudioBenchConfig : ManualConfig
{
    public AudioBenchConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
}
