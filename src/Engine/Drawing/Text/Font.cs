using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Kestrom.Engine.Drawing.Text;

/// <summary>
/// A TrueType font read with StbTrueTypeSharp. The font's bytes are copied to native memory that the
/// rasteriser keeps pointing into until <see cref="Dispose"/>. Glyphs are rasterised per pixel size into
/// <see cref="GlyphSet"/>s, on first use of each character. Game thread only.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    private readonly byte* data;
    private readonly stbtt_fontinfo info = new();
    private readonly Dictionary<int, GlyphSet> sets = new();
    private readonly TextureCache textures;
    private bool disposed;

    private Font(string name, byte[] ttf, TextureCache textures)
    {
        Name = name;
        this.textures = textures;
        data = (byte*)NativeMemory.Alloc((nuint)ttf.Length);
        ttf.AsSpan().CopyTo(new Span<byte>(data, ttf.Length));
        if (stbtt_InitFont(info, data, 0) == 0)
        {
            NativeMemory.Free(data);
            throw new InvalidDataException($"\"{name}\" is not a TrueType font.");
        }
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent; Descent = descent; LineGap = lineGap;
    }

    public static Font Load(string name, byte[] ttf, TextureCache textures) => new(name, ttf, textures);

    public string Name { get; }

    /// <summary>Font units above the baseline (positive), below it (negative), and between lines.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>The glyphs at <paramref name="pixelSize"/> physical pixels from ascent to descent.</summary>
    public GlyphSet At(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!sets.TryGetValue(pixelSize, out var set))
        {
            set = new GlyphSet(this, pixelSize, textures);
            sets[pixelSize] = set;
        }
        return set;
    }

    public int SetCount => sets.Count;

    internal float ScaleForPixelHeight(float px) => stbtt_ScaleForPixelHeight(info, px);

    internal int GlyphIndex(int codepoint) => stbtt_FindGlyphIndex(info, codepoint);

    internal void HMetrics(int glyph, out int advance, out int leftBearing)
    {
        int a, l;
        stbtt_GetGlyphHMetrics(info, glyph, &a, &l);
        advance = a; leftBearing = l;
    }

    internal int Kern(int glyph1, int glyph2) => stbtt_GetGlyphKernAdvance(info, glyph1, glyph2);

    internal void Box(int glyph, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    internal void Rasterize(int glyph, float scale, byte* output, int w, int h, int stride) =>
        stbtt_MakeGlyphBitmap(info, output, w, h, stride, scale, scale, glyph);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        NativeMemory.Free(data);
    }
}
