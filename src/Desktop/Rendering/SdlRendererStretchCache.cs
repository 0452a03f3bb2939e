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
        at = new SDL_FRect { x = MathF.Round(c.P0.X), y = MathF.Round(c.P0.Y), w = MathF.Round(w), h = MathF.Round(h) };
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
        var tex = SDL3.SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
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

    // SDL's own linear scaler stretches the picture (vectorised, a millisecond for the glow's copy, where a
    // managed bilinear filter took five); the tint is then multiplied in while swapping to ARGB8888.
    private bool Fill(SDL_Texture* tex, Texture source, int width, int height, Color tint)
    {
        var pixels = source.Pixels;
        SDL_Surface* scaled;
        fixed (byte* p = pixels)
        {
            var from = SDL3.SDL_CreateSurfaceFrom(source.Width, source.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)p, source.Width * 4);
            if (from == null) return false;
            scaled = SDL3.SDL_ScaleSurface(from, width, height, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            SDL3.SDL_DestroySurface(from);
        }
        source.ReleasePixels();
        if (scaled == null) return false;
        try
        {
            int bytes = width * height * 4;
            if (scratch.Length < bytes) scratch = new byte[bytes];
            Tint(scaled, scratch, width, height, tint);
            fixed (byte* q = scratch) return SDL3.SDL_UpdateTexture(tex, null, (IntPtr)q, width * 4);
        }
        finally { SDL3.SDL_DestroySurface(scaled); }
    }

    // R, G, B, A in memory (ABGR8888) to B, G, R, A (ARGB8888), each channel times the tint (0..256).
    private static void Tint(SDL_Surface* s, byte[] dst, int width, int height, Color tint)
    {
        int tr = Scale(tint.R), tg = Scale(tint.G), tb = Scale(tint.B), ta = Scale(tint.A);
        var rowsBase = (byte*)s->pixels;
        for (int y = 0; y < height; y++)
        {
            var row = rowsBase + y * s->pitch;
            int o = y * width * 4;
            for (int x = 0; x < width * 4; x += 4, o += 4)
            {
                dst[o] = (byte)((row[x + 2] * tb + 128) >> 8);
                dst[o + 1] = (byte)((row[x + 1] * tg + 128) >> 8);
                dst[o + 2] = (byte)((row[x] * tr + 128) >> 8);
                dst[o + 3] = (byte)((row[x + 3] * ta + 128) >> 8);
            }
        }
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
