using BenchmarkDotNet.Attributes;
using Kestrom.Engine.Drawing;

namespace Kestrom.Bench.Drawing;

/// <summary>
/// The area-filtered copy of the kit's backdrop (3456x1440) made when the first frame uploads it: to the
/// exact half a 720p window shows (software renderer) and to the 5/8 a GPU gets with room for animation.
/// It is paid once per picture inside the first frame, so it should stay within a few tens of ms.
/// </summary>
[MemoryDiagnoser]
public class PictureScalerBenchmark
{
    private const int W = 3456, H = 1440;
    private byte[] backdrop = null!;

    [GlobalSetup]
    public void Setup()
    {
        backdrop = new byte[W * H * 4];
        var random = new Random(7);
        random.NextBytes(backdrop);
        for (int i = 3; i < backdrop.Length; i += 4) backdrop[i] = 255;
    }

    [Benchmark]
    public byte[] BackdropToHalf() => PictureScaler.Downscale(backdrop, W, H, W / 2, H / 2);

    [Benchmark]
    public byte[] BackdropToFiveEighths() => PictureScaler.Downscale(backdrop, W, H, W * 5 / 8, H * 5 / 8);
}
