using BenchmarkDotNet.Attributes;

namespace Kestrom.Bench.Audio;

/// <summary>
/// The mixer's cost per 128-frame block with 13 drum channels (1–4 s clips, mono and stereo) and a music channel
/// all sounding. "× real time" is how many times faster than the block's own duration (2.67 ms) it renders.
/// With streamed music the Ogg decoding (44.1 kHz, resampled to 48 kHz) is done in the loop too, so that case
/// is the whole audio cost of a block, both threads' work on one core.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class MixerCostBenchmark
{
    private const int BlocksPerInvoke = 375;     // one second of audio
    private DrumKitScene scene = null!;
    private readonly float[] block = new float[2 * 128];

    [Params(false, true)]
    public bool StreamedMusic { get; set; }

    [Params(1f, 1.0595f)]
    public float Pitch { get; set; }

    [GlobalSetup]
    public void Setup() => scene = new DrumKitScene(StreamedMusic, Pitch);

    [GlobalCleanup]
    public void Cleanup()
    {
        long underruns = scene.Stream?.Underruns ?? 0;
        Console.WriteLine($"// stream underruns during the run: {underruns}");
        scene.Dispose();
    }

    [Benchmark(OperationsPerInvoke = BlocksPerInvoke)]
    public void RenderBlock128()
    {
        var m = scene.Mixer;
        var stream = scene.Stream;
        for (int i = 0; i < BlocksPerInvoke; i++)
        {
            m.Render(block);
            stream?.Pump();
        }
    }

    private sealed class Config : AudioBenchConfig
    {
        public Config() => AddColumn(new RealTimeColumn(128, DrumKitScene.Rate));
    }
}
