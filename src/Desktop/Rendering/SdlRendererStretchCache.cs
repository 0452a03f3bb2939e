using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>
/// For SDL's software renderer: copies of small pictures drawn very much larger (the stage's glow is the
/// 66-pixel particle stretched to 790 x 440), stretched once to the size drawn, with the tint already
/// applied. The software renderer would otherwise stretch such a picture into a scratch surface at every
/// draw, and blend it through its slow tinted path: 2 ms a frame for the glow alone, and as much again for
/// each changed part of the window it reaches. A copy at the drawn size blends through the fast path and
/// gives the same pixels whole or clipped. A copy is made again when the size, tint or picture changes (the
/// glow breathes three times a second) and dropped when not drawn for a while. Main thread only.
/// </summary>
internal sealed unsafe class SdlRendererStretchCache : IDisposable
{
    /// <summary>Drawn at least this many pixels and this many times the picture's size in one direction.</summary>
    public const int MinPixels = 64 * 1024;
    public const float MinStretch = 2f;

    private const int MaxCopies = 4;
    private const int KeepDraws = 120;

    private sealed class Copy
    {
        public int TextureId, Version, Width, Height;
        public Color Tint;
        public SDL_Texture* Handle;
        public long LastUsed;
    }

    private readonly List<Copy> copies = new();
    private byte[] scratch = [];
    private long draws;

    /// <summary>Bytes the copies hold.</summary>
    public long Bytes
    {
        get
        {
            long n = 0;
            foreach (var c in copies) n += (long)c.Width * c.Height * 4;
            return n;
        }
    }

    /// <summary>Counts a frame drawn; copies not drawn for a while are freed.</summary>
    public void NextDraw()
    {
        draws++;
        for (int i = copies.Count - 1; i >= 0; i--)
            if (draws - copies[i].LastUsed > KeepDraws) Free(i);
    }

    /// <summary>Whether <paramref name="c"/> is an upright quad showing the whole of a picture much smaller
    /// than drawn; if so, its pixel rectangle, snapped to whole pixels.</summary>
    public static bool Wants(in DrawCommand c, Texture source, out SDL_FRect at)
    {
        at = default;
        if (c.U0 != 0 || c.V0 != 0 || c.U1 != 1 || c.V1 != 1) return false;
        if (c.P0.Y != c.P1.Y || c.P1.X != c.P2.X || c.P2.Y != c.P3.Y || c.P3.X != c.P0.X) return false;
        float w = c.P1.X - c.P0.X, h = c.P3.Y - c.P0.Y;
        if (w <= 0 || h <= 0 || w * h < MinPixels) return false;
        if (w < MinStretch * source.Width && h < MinStretch * source.Height) return false;
        // Whole pixels, so that the software renderer blits the copy one to one.
        at = new SDL_FRect { x = MathF.Truncate(c.P0.X), y = MathF.Truncate(c.P0.Y), w = MathF.Truncate(w), h = MathF.Truncate(h) };
        return true;
    }

    /// <summary>The copy of <paramref name="source"/> at <paramref name="width"/> x <paramref name="height"/>
    /// under <paramref name="tint"/>, made if need be; null if the renderer refused a texture.</summary>
    public SDL_Texture* Get(SDL_Renderer* renderer, Texture source, int width, int height, Color tint)
    {
        foreach (var c in copies)
            if (c.TextureId == source.Id && c.Version == source.Version && c.Width == width && c.Height == height && c.Tint == tint)
            {
                c.LastUsed = draws;
                return c.Handle;
            }
        // A picture that changes size (the glow breathing) leaves its last copy behind: only one is kept.
        for (int i = copies.Count - 1; i >= 0; i--)
            if (copies[i].TextureId == source.Id && copies[i].LastUsed < draws) Free(i);
        if (copies.Count >= MaxCopies)
        {
            int oldest = 0;
            for (int i = 1; i < copies.Count; i++) if (copies[i].LastUsed < copies[oldest].LastUsed) oldest = i;
            Free(oldest);
        }
        var tex = SDL3.SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, width, height);
        if (tex == null) return null;
        SDL3.SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        if (!Fill(tex, source, width, height, tint))
        {
            SDL3.SDL_DestroyTexture(tex);
            return null;
        }
        copies.Add(new Copy { TextureId = source.Id, Version = source.Version, Width = width, Height = height, Tint = tint, Handle = tex, LastUsed = draws });
        return tex;
    }

    private bool Fill(SDL_Texture* tex, Texture source, int width, int height, Color tint)
    {
        int bytes = width * height * 4;
        if (scratch.Length < bytes) scratch = new byte[bytes];
        if (rows.Length < source.Height * width * 4) rows = new byte[source.Height * width * 4];
        Stretch(source.Pixels, source.Width, source.Height, scratch, rows, width, height, tint);
        source.ReleasePixels();
        fixed (byte* q = scratch) return SDL3.SDL_UpdateTexture(tex, null, (IntPtr)q, width * 4);
    }

    private byte[] rows = [];

    /// <summary>
    /// Bilinear stretch of straight-alpha RGBA <paramref name="src"/> to ARGB8888 (B, G, R, A in memory)
    /// with the tint multiplied in, sampling at pixel centres and holding the edges, as a linear texture
    /// filter does. Separable: each source row is stretched across (and tinted) once into
    /// <paramref name="rows"/>, then every output row is a blend of two of those, a vector at a time. The
    /// glow's 790 x 440 copy took 1.8 ms through SDL's own scaler, a tenth of a step's drawing at three
    /// copies a second.
    /// </summary>
    internal static void Stretch(byte[] src, int sw, int sh, byte[] dst, byte[] rows, int dw, int dh, Color tint)
    {
        int rowLen = dw * 4;
        Span<int> tints = [Scale(tint.B), Scale(tint.G), Scale(tint.R), Scale(tint.A)];
        ReadOnlySpan<int> from = [2, 1, 0, 3]; // B, G, R, A of RGBA
        for (int x = 0; x < dw; x++)
        {
            var (x0, x1, w) = Tap(x, sw, dw);
            for (int y = 0; y < sh; y++)
            {
                int a = (y * sw + x0) * 4, b = (y * sw + x1) * 4, o = y * rowLen + x * 4;
                for (int k = 0; k < 4; k++)
                {
                    int v = (src[a + from[k]] * (256 - w) + src[b + from[k]] * w + 128) >> 8;
                    rows[o + k] = (byte)((v * tints[k] + 128) >> 8);
                }
            }
        }
        for (int y = 0; y < dh; y++)
        {
            var (y0, y1, w) = Tap(y, sh, dh);
            var a = rows.AsSpan(y0 * rowLen, rowLen);
            var b = rows.AsSpan(y1 * rowLen, rowLen);
            var o = dst.AsSpan(y * rowLen, rowLen);
            if (w == 0) { a.CopyTo(o); continue; }
            Blend(a, b, o, w);
        }
    }

    // o = (a * (256 - w) + b * w + 128) / 256, a vector of bytes at a time through 16-bit lanes (255 * 256
    // fits in one).
    private static void Blend(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, Span<byte> o, int w)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var wa = new Vector<ushort>((ushort)(256 - w));
            var wb = new Vector<ushort>((ushort)w);
            var half = new Vector<ushort>(128);
            int n = Vector<byte>.Count;
            for (; i <= a.Length - n; i += n)
            {
                Vector.Widen(new Vector<byte>(a.Slice(i)), out var alo, out var ahi);
                Vector.Widen(new Vector<byte>(b.Slice(i)), out var blo, out var bhi);
                var lo = Vector.ShiftRightLogical(alo * wa + blo * wb + half, 8);
                var hi = Vector.ShiftRightLogical(ahi * wa + bhi * wb + half, 8);
                Vector.Narrow(lo, hi).CopyTo(o.Slice(i));
            }
        }
        for (; i < a.Length; i++) o[i] = (byte)((a[i] * (256 - w) + b[i] * w + 128) >> 8);
    }

    // The two source pixels an output pixel falls between along one axis, and the second's weight (0..256).
    private static (int I0, int I1, int W) Tap(int i, int srcSize, int dstSize)
    {
        float f = Math.Clamp((i + 0.5f) * srcSize / dstSize - 0.5f, 0, srcSize - 1);
        int i0 = (int)f;
        return (i0, Math.Min(i0 + 1, srcSize - 1), (int)MathF.Round((f - i0) * 256f));
    }

    private static int Scale(float v) => Math.Clamp((int)MathF.Round(v * 256f), 0, 256);

    private void Free(int i)
    {
        SDL3.SDL_DestroyTexture(copies[i].Handle);
        copies.RemoveAt(i);
    }

    public void Dispose()
    {
        for (int i = copies.Count - 1; i >= 0; i--) Free(i);
    }
}
