namespace Kestrom.Engine.Drawing;

/// <summary>
/// Makes a smaller copy of a picture for upload, when the window shows it smaller than it is stored (the
/// kit's pictures are drawn for a window twice the height of 720p). An area filter: each output pixel is
/// the average of the source pixels it covers, weighted by how much of each it covers and by alpha, so
/// edges keep their colour rather than darkening towards transparent neighbours. Unlike the GPU's
/// bilinear sampling of the big picture, it never skips source pixels, so fine lines stay steady.
/// </summary>
public static class PictureScaler
{
    /// <summary>Pictures smaller than this (pixels) are always uploaded whole: they save little.</summary>
    public const int MinPixelsToScale = 512 * 512;

    /// <summary>
    /// The fraction of a picture's size to upload, for pictures drawn at most <paramref name="need"/> screen
    /// pixels per picture pixel. For a GPU, room is left above the need so the kit's hit animations (5% up)
    /// and small layout changes do not ask for a new upload, and the fraction moves in eighths; close to
    /// whole is whole. An <paramref name="exact"/> upload (a software renderer, which copies a picture drawn
    /// at its own size several times faster than one it scales) is the need itself.
    /// </summary>
    public static float UploadScale(float need, bool exact = false)
    {
        if (!(need > 0) || float.IsInfinity(need)) return 1f;
        if (exact) return MathF.Min(1f, MathF.Max(need, 1f / 64));
        float s = MathF.Ceiling(need * 1.2f * 8f) / 8f;
        return s >= 0.875f ? 1f : MathF.Max(s, 0.125f);
    }

    /// <summary>Whether a copy uploaded at <paramref name="scale"/> is now drawn too large and should be
    /// uploaded again from the picture. An exact copy may be stretched up to 10% (a hit's swell) first.</summary>
    public static bool WantsLarger(float scale, float need, bool exact = false) =>
        scale < 1f && need > scale * (exact ? 1.1f : 1f);

    /// <summary>The most screen pixels one pixel of <paramref name="source"/> covers in these quads, along
    /// either edge (rotation does not change it); <paramref name="density"/> is screen pixels per draw unit.</summary>
    public static float Need(Texture source, ReadOnlySpan<DrawCommand> quads, float density)
    {
        float need = 0f;
        foreach (ref readonly var c in quads)
        {
            float du = MathF.Abs(c.U1 - c.U0) * source.Width, dv = MathF.Abs(c.V1 - c.V0) * source.Height;
            if (du > 0) need = MathF.Max(need, System.Numerics.Vector2.Distance(c.P0, c.P1) * density / du);
            if (dv > 0) need = MathF.Max(need, System.Numerics.Vector2.Distance(c.P0, c.P3) * density / dv);
        }
        return need;
    }

    /// <summary>The upload size for a fraction of the picture, never 0 and never larger than the picture.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale) =>
        scale >= 1f ? (width, height)
            : (Math.Clamp(Up(width * scale), 1, width), Math.Clamp(Up(height * scale), 1, height));

    // Up to whole pixels, but a size a rounding error above a whole number is that number: an exact upload
    // of 638 pixels drawn at 319 asked for 319.00004, and a 320-pixel copy is scaled again at every draw.
    private static int Up(float v) => (int)MathF.Ceiling(v - 1e-3f);

    /// <summary>An area-filtered copy of straight-alpha RGBA <paramref name="src"/> at <paramref name="dw"/> x <paramref name="dh"/>.</summary>
    public static byte[] Downscale(byte[] src, int sw, int sh, int dw, int dh)
    {
        if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0 || dw > sw || dh > sh) throw new ArgumentOutOfRangeException(nameof(dw), "The copy must be no larger than the picture.");
        if (src.Length < sw * sh * 4) throw new ArgumentException("Too few pixels for the size.", nameof(src));
        var cols = Spans(sw, dw);
        var rows = Spans(sh, dh);
        var dst = new byte[dw * dh * 4];
        // Rows of the copy are independent: bands of them run side by side, each with its own row sums.
        int bands = Math.Clamp(Environment.ProcessorCount, 1, 8);
        int perBand = (dh + bands - 1) / bands;
        Parallel.For(0, bands, b =>
        {
            var acc = new float[sw * 4];
            int end = Math.Min(dh, (b + 1) * perBand);
            for (int y = b * perBand; y < end; y++)
            {
                Array.Clear(acc);
                var (y0, yw) = rows[y];
                for (int k = 0; k < yw.Length; k++)
                {
                    float w = yw[k];
                    int row = (y0 + k) * sw * 4;
                    for (int x = 0, i = row; x < sw; x++, i += 4)
                    {
                        float a = src[i + 3] * w;
                        int j = x * 4;
                        acc[j] += src[i] * a;
                        acc[j + 1] += src[i + 1] * a;
                        acc[j + 2] += src[i + 2] * a;
                        acc[j + 3] += a;
                    }
                }
                int o = y * dw * 4;
                for (int x = 0; x < dw; x++, o += 4)
                {
                    var (x0, xw) = cols[x];
                    float r = 0, g = 0, bl = 0, a = 0;
                    for (int k = 0; k < xw.Length; k++)
                    {
                        float w = xw[k];
                        int j = (x0 + k) * 4;
                        r += acc[j] * w; g += acc[j + 1] * w; bl += acc[j + 2] * w; a += acc[j + 3] * w;
                    }
                    if (a <= 0) continue; // transparent: stays 0, 0, 0, 0
                    dst[o] = ToByte(r / a);
                    dst[o + 1] = ToByte(g / a);
                    dst[o + 2] = ToByte(bl / a);
                    dst[o + 3] = ToByte(a);
                }
            }
        });
        return dst;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    // For each output position, the first source position it covers and the share of each covered one (adding to 1).
    private static (int Start, float[] Weights)[] Spans(int source, int size)
    {
        var spans = new (int, float[])[size];
        double step = (double)source / size;
        for (int d = 0; d < size; d++)
        {
            double lo = d * step, hi = Math.Min(source, (d + 1) * step);
            int first = (int)Math.Floor(lo), last = Math.Min(source - 1, (int)Math.Ceiling(hi) - 1);
            var w = new float[last - first + 1];
            for (int s = first; s <= last; s++)
                w[s - first] = (float)((Math.Min(hi, s + 1) - Math.Max(lo, s)) / step);
            spans[d] = (first, w);
        }
        return spans;
    }
}
