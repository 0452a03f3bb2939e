using System.Numerics;
using Kestrom.Engine.Drawing;

namespace Kestrom.Engine.Tests.Drawing;

public sealed class PictureScalerTests
{
    private static byte[] Fill(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> at)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * w + x) * 4;
                p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
            }
        return p;
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] p, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    [Fact]
    public void HalvingAveragesEachTwoByTwoBlock()
    {
        // Columns alternate black and white, rows alternate opaque and half-transparent white-on-black.
        var src = Fill(4, 4, (x, y) => x % 2 == 0 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)200, (byte)100, (byte)50, (byte)255));
        var dst = PictureScaler.Downscale(src, 4, 4, 2, 2);
        Assert.Equal(2 * 2 * 4, dst.Length);
        // Each block holds two black and two (200, 100, 50) pixels, all opaque, so the mean is
        // (100, 50, 25) with alpha 255.
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                Assert.Equal(((byte)100, (byte)50, (byte)25, (byte)255), At(dst, 2, x, y));
    }

    [Fact]
    public void TransparentNeighboursDoNotDarkenAnEdge()
    {
        // A red shape beside transparent black: averaging straight alpha would give dark red edges.
        var src = Fill(4, 2, (x, _) => x < 2 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        var edge = Fill(3, 1, (x, _) => x == 1 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        var half = PictureScaler.Downscale(edge, 3, 1, 1, 1);
        // One opaque pixel in three gives alpha 255 / 3 = 85, while red stays 255 because colour
        // is weighted by alpha.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)85), At(half, 1, 0, 0));
        var dst = PictureScaler.Downscale(src, 4, 2, 1, 1);
        // Half of the pixels are opaque, so alpha is 127.5, which comes out as 128.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)128), At(dst, 1, 0, 0));
        // With zero alpha everywhere there is no weight to divide the colour by, and the result
        // must still be zeros.
        var clear = PictureScaler.Downscale(new byte[4 * 4 * 4], 4, 4, 3, 3);
        Assert.All(clear, b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(3456, 1440, 2160, 900)]
    [InlineData(788, 788, 591, 591)]
    [InlineData(7, 5, 3, 2)]
    [InlineData(5, 5, 5, 5)]
    public void ANonWholeRatioKeepsTheAverageOfAGradient(int sw, int sh, int dw, int dh)
    {
        // Dividing by sw - 1 and sh - 1 makes the gradients end at exactly 255, and needs at least
        // two pixels on each side.
        var src = Fill(sw, sh, (x, y) => ((byte)(x * 255 / (sw - 1)), (byte)(y * 255 / (sh - 1)), (byte)77, (byte)255));
        var dst = PictureScaler.Downscale(src, sw, sh, dw, dh);
        double Mean(byte[] p, int channel) { double s = 0; for (int i = channel; i < p.Length; i += 4) s += p[i]; return s / (p.Length / 4); }
        // The tolerance is 0.6 of one channel step, which leaves room for rounding to whole bytes.
        Assert.Equal(Mean(src, 0), Mean(dst, 0), 0.6);
        Assert.Equal(Mean(src, 1), Mean(dst, 1), 0.6);
        Assert.All(Enumerable.Range(0, dw * dh), i => { Assert.Equal(77, dst[i * 4 + 2]); Assert.Equal(255, dst[i * 4 + 3]); });
        // Left to right the red rises: no column is taken from the wrong place.
        for (int x = 1; x < dw; x++) Assert.True(At(dst, dw, x, 0).R >= At(dst, dw, x - 1, 0).R);
    }

    [Fact]
    public void ACopyLargerThanThePictureIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureScaler.Downscale(new byte[16], 2, 2, 3, 2));
        // A 2 by 2 picture needs 16 bytes. Assert.Throws matches the exact type, so the
        // out-of-range exception would not pass here.
        Assert.Throws<ArgumentException>(() => PictureScaler.Downscale(new byte[15], 2, 2, 1, 1));
    }

    [Theory]
    [InlineData(0.5f, 0.625f)]     // the kit's backdrop in a 720p window
    [InlineData(0.53f, 0.75f)]     // leaves room above the need
    [InlineData(0.7f, 1f)]         // close to whole is whole
    [InlineData(1.4f, 1f)]
    [InlineData(0.01f, 0.125f)]
    [InlineData(0f, 1f)]           // not drawn at a measurable size: keep it whole
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void TheUploadScaleCoversTheNeedWithRoomForTheHitAnimation(float need, float expected)
    {
        float s = PictureScaler.UploadScale(need);
        Assert.Equal(expected, s);
        // The scale must cover the need plus 5 percent, up to whole size: a need of 0.5 asks for
        // 0.525 and gets 0.625.
        if (need > 0 && float.IsFinite(need)) Assert.True(s >= MathF.Min(1f, need * 1.05f));
    }

    [Theory]
    [InlineData(0.5f, false, 0.625f, false, true)]   // room left: a 5% swell stays, a 30% growth uploads again
    [InlineData(0.5f, true, 0.5f, false, true)]      // exact: stretched a little, then uploaded again
    [InlineData(1.3f, true, 1f, false, false)]       // whole copies never grow
    public void AnUploadIsRedoneOnlyWhenTheWindowShowsItClearlyLarger(float need, bool exact, float scale, bool afterSwell, bool afterGrowth)
    {
        float s = PictureScaler.UploadScale(need, exact);
        Assert.Equal(scale, s);
        // At a need of 0.5, a copy at 0.625 covers 0.525 but not 0.65. An exact copy at 0.5 is
        // already short at 0.525, yet is redone only at 0.65.
        Assert.Equal(afterSwell, PictureScaler.WantsLarger(s, need * 1.05f, exact));
        Assert.Equal(afterGrowth, PictureScaler.WantsLarger(s, need * 1.3f, exact));
    }

    [Fact]
    public void TheNeedIsTheLargestScreenSizePerPicturePixelAlongEitherEdgeWhateverTheRotation()
    {
        var t = new Texture("t", 400, 200, new byte[400 * 200 * 4]);
        // The left half of the picture (200 x 200 pixels) drawn 100 x 50 units, rotated a quarter turn.
        var quad = new DrawCommand
        {
            P0 = new Vector2(50, 0), P1 = new Vector2(50, 100), P2 = new Vector2(0, 100), P3 = new Vector2(0, 0),
            U0 = 0, U1 = 0.5f, V0 = 0, V1 = 1,
        };
        var small = quad with { P0 = Vector2.Zero, P1 = new Vector2(10, 0), P2 = new Vector2(10, 10), P3 = new Vector2(0, 10) };
        Assert.Equal(0.5f, PictureScaler.Need(t, [quad, small], 1f), 4);
        Assert.Equal(1f, PictureScaler.Need(t, [quad], 2f), 4);
        Assert.Equal(0f, PictureScaler.Need(t, [], 1f));
        Assert.Equal((2160, 900), PictureScaler.ScaledSize(3456, 1440, 0.625f));
        Assert.Equal((1, 1), PictureScaler.ScaledSize(3, 2, 0.01f));
        // An exact upload of the kick (638 x 626 drawn at 319 x 313) asked for a hair over 319: a 320-pixel
        // copy is one the software renderer scales at every draw.
        Assert.Equal((319, 313), PictureScaler.ScaledSize(638, 626, 319f / 638f + 6e-8f));
        Assert.Equal((320, 314), PictureScaler.ScaledSize(638, 626, 319.5f / 638f));
    }
}
