using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Drawing.Text;

/// <summary>A glyph's metrics at one pixel size and its place in the atlas (pixels).</summary>
public readonly record struct Glyph(int Index, float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY);

/// <summary>
/// The glyphs of a font at one pixel size, rasterised on first use into an atlas texture (white, coverage
/// in alpha) packed shelf by shelf. When the atlas is full it doubles in height; the texture is replaced
/// and the old one dropped. Game thread only.
/// </summary>
public sealed unsafe class GlyphSet
{
    private readonly Font font;
    private readonly TextureCache textures;
    private readonly Dictionary<int, Glyph> glyphs = new();
    private int shelfX = 1, shelfY = 1, shelfHeight;
    private int generation;

    internal GlyphSet(Font font, int pixelSize, TextureCache textures)
    {
        this.font = font;
        this.textures = textures;
        PixelSize = pixelSize;
        Scale = font.ScaleForPixelHeight(pixelSize);
        Ascent = font.Ascent * Scale;
        Descent = font.Descent * Scale;
        LineHeight = (font.Ascent - font.Descent + font.LineGap) * Scale;
        int side = pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : 1024;
        Atlas = NewAtlas(side, side);
    }

    public int PixelSize { get; }
    public float Scale { get; }

    /// <summary>Pixels above the baseline, below it (negative) and from line to line.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    public Texture Atlas { get; private set; }

    public int Count => glyphs.Count;

    public Glyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        g = Rasterize(codepoint);
        glyphs[codepoint] = g;
        return g;
    }

    public float Kerning(Glyph left, Glyph right) => font.Kern(left.Index, right.Index) * Scale;

    private Glyph Rasterize(int codepoint)
    {
        int index = font.GlyphIndex(codepoint);
        font.HMetrics(index, out var advance, out _);
        font.Box(index, Scale, out var x0, out var y0, out var x1, out var y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new Glyph(index, advance * Scale, 0, 0, 0, 0, 0, 0);
        if (!Reserve(w, h, out var ax, out var ay)) return new Glyph(index, advance * Scale, 0, 0, 0, 0, 0, 0);
        var coverage = new byte[w * h];
        fixed (byte* p = coverage) font.Rasterize(index, Scale, p, w, h, w);
        var px = Atlas.Pixels;
        int aw = Atlas.Width;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = ((ay + y) * aw + ax + x) * 4;
                px[o] = 255; px[o + 1] = 255; px[o + 2] = 255;
                px[o + 3] = coverage[y * w + x];
            }
        Atlas.MarkChanged();
        return new Glyph(index, advance * Scale, x0, y0, w, h, ax, ay);
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        const int pad = 1;
        if (w + 2 * pad > Atlas.Width) { x = y = 0; Logger.Error($"Glyph of {w} px does not fit the {Atlas.Width} px atlas."); return false; }
        if (shelfX + w + pad > Atlas.Width) { shelfX = pad; shelfY += shelfHeight + pad; shelfHeight = 0; }
        while (shelfY + h + pad > Atlas.Height)
        {
            if (Atlas.Height >= 4096) { x = y = 0; Logger.Error($"The glyph atlas of {font.Name} at {PixelSize} px is full."); return false; }
            Grow();
        }
        x = shelfX; y = shelfY;
        shelfX += w + pad;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    private void Grow()
    {
        var old = Atlas;
        var next = NewAtlas(old.Width, old.Height * 2);
        Buffer.BlockCopy(old.Pixels, 0, next.Pixels, 0, old.Pixels.Length);
        next.MarkChanged();
        Atlas = next;
    }

    private Texture NewAtlas(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        // Transparent white, so linear filtering at glyph edges never pulls in black.
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; }
        var t = textures.Register($"glyphs:{font.Name}:{PixelSize}:{generation++}", w, h, pixels);
        return t;
    }
}
