using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Drawing.Text;

namespace Kestrom.Engine.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text in its rectangle, in the bundled TrueType font. The glyphs are rasterised at the size the text has
/// on the window in physical pixels (font size x canvas scale x pixel density) and placed on whole pixels,
/// so text stays sharp at any window size; a new size rasterises anew. Labels take no touches unless
/// <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly List<TextLine> lines = new();
    private string? cachedText;
    private int cachedSize = -1;
    private float cachedWrap = -1;
    private float cachedRoom = -1;
    private GlyphSet? cachedSet;
    private string shown = "";

    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";

    /// <summary>Height of a line from ascent to descent, canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Font resource path; null for the bundled font.</summary>
    public string? FontPath { get; set; }

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Without <see cref="Wrap"/>: a line wider than the rectangle is cut and ends in "…", instead of
    /// running on under whatever lies beside it (a name no screen was made for).</summary>
    public bool Ellipsis { get; set; }

    /// <summary>The text as it shows in the label's rectangle now: <see cref="Text"/>, or its cut with "…".</summary>
    public string ShownText
    {
        get
        {
            var rt = RectTransform;
            if (rt is null) return Text;
            return Layout(rt.Rect, rt.LocalToScreen, out _) is null ? Text : shown;
        }
    }

    /// <summary>The lines of the last layout (for the input field's caret).</summary>
    internal IReadOnlyList<TextLine> Lines => lines;

    /// <summary>Width of the text on one line (no wrapping) in the label's local units, at its current size on the window.</summary>
    public float PreferredWidth
    {
        get
        {
            var rt = RectTransform;
            float scale = rt is null ? 1f : PixelScale(rt.LocalToScreen);
            var set = GlyphsFor(scale, out _);
            if (set is null) return 0;
            float max = 0;
            var tmp = new List<TextLine>();
            TextLayout.Break(set, Text, 0, tmp);
            foreach (var l in tmp) max = MathF.Max(max, l.Width);
            return scale > 0 ? max / scale : 0;
        }
    }

    private float Density => SceneObject?.Scene?.Runtime.Screen.PixelDensity ?? 1f;

    /// <summary>Physical pixels per local unit under <paramref name="m"/>.</summary>
    internal float PixelScale(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * Density;

    private GlyphSet? GlyphsFor(float pixelScale, out int size)
    {
        size = (int)MathF.Round(FontSize * pixelScale);
        var rt = RuntimeOrNull;
        if (size < 1 || rt is null) return null;
        var font = FontLibrary.Of(rt).Get(FontPath);
        return font?.At(size);
    }

    /// <summary>Lays the text out for a rectangle; returns the glyph set, or null when nothing shows.</summary>
    internal GlyphSet? Layout(RectF rect, in Matrix3x2 toScreen, out float unitsPerPixel)
    {
        float scale = PixelScale(toScreen);
        unitsPerPixel = scale > 0 ? 1f / scale : 0;
        var set = GlyphsFor(scale, out int size);
        if (set is null || Text is null) { lines.Clear(); return null; }
        float wrap = Wrap ? rect.Width * scale : 0;
        float room = Ellipsis && !Wrap ? rect.Width * scale : 0;
        if (!ReferenceEquals(cachedText, Text) || cachedSize != size || cachedWrap != wrap || cachedRoom != room || !ReferenceEquals(cachedSet, set))
        {
            shown = Text;
            TextLayout.Break(set, Text, wrap, lines);
            if (room > 0 && lines.Count == 1 && lines[0].Width > room)
            {
                shown = Cut(set, Text, room);
                TextLayout.Break(set, shown, 0, lines);
            }
            cachedText = Text; cachedSize = size; cachedWrap = wrap; cachedRoom = room; cachedSet = set;
        }
        return set;
    }

    private const string Dots = "\u2026";

    // The longest start of the text, on whole code points and without trailing spaces, that fits before the dots.
    private static string Cut(GlyphSet set, string text, float room)
    {
        float left = room - TextLayout.Measure(set, Dots);
        int end = 0, i = 0;
        while (i < text.Length)
        {
            int next = i;
            TextLayout.NextCodepoint(text, ref next);
            if (TextLayout.Measure(set, text, 0, next) > left) break;
            end = i = next;
        }
        return text[..end].TrimEnd() + Dots;
    }

    /// <summary>Where line <paramref name="line"/> starts (x of its left edge, y of its baseline) in local units.</summary>
    internal Vector2 LineOrigin(RectF rect, GlyphSet set, float upp, int line)
    {
        float lineH = set.LineHeight * upp;
        float total = lines.Count * lineH - (set.LineHeight - (set.Ascent - set.Descent)) * upp;
        int v = (int)Alignment / 3, h = (int)Alignment % 3;
        float top = v switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total / 2f,
            _ => rect.YMin + total,
        };
        float w = lines[line].Width * upp;
        float x = h switch
        {
            0 => rect.XMin,
            1 => rect.Center.X - w / 2f,
            _ => rect.XMax - w,
        };
        return new Vector2(x, top - set.Ascent * upp - line * lineH);
    }

    protected internal override void DrawGraphic(DrawContext context, RectF rect, in Matrix3x2 toScreen)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0) return;
        var set = Layout(rect, toScreen, out float upp);
        if (set is null) return;
        var text = shown;
        var atlas = set.Atlas;
        bool axisAligned = MathF.Abs(toScreen.M12) < 1e-4f && MathF.Abs(toScreen.M21) < 1e-4f && toScreen.M11 > 0;
        float density = Density;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var origin = LineOrigin(rect, set, upp, li);
            float pen = 0;
            bool hasPrev = false;
            Glyph prev = default;
            int i = line.Start;
            while (i < line.End)
            {
                int cp = TextLayout.NextCodepoint(text, ref i);
                var g = set.Get(cp);
                if (hasPrev) pen += set.Kerning(prev, g);
                prev = g; hasPrev = true;
                if (g.Width > 0)
                {
                    atlas = set.Atlas; // may have grown while rasterising
                    var uv = new RectF((float)g.AtlasX / atlas.Width, (float)g.AtlasY / atlas.Height, (float)g.Width / atlas.Width, (float)g.Height / atlas.Height);
                    float lx = origin.X + (pen + g.OffsetX) * upp;
                    float ly = origin.Y - g.OffsetY * upp; // top of the glyph box (OffsetY is y down from the baseline)
                    if (axisAligned)
                    {
                        // On whole physical pixels: the atlas was rasterised for exactly this size.
                        var p = Vector2.Transform(new Vector2(lx, ly), toScreen);
                        float sx = MathF.Round(p.X * density) / density, sy = MathF.Round(p.Y * density) / density;
                        float sw = g.Width / density, sh = g.Height / density;
                        context.Quad(atlas.Id, Matrix3x2.Identity, new RectF(sx, sy + sh, sw, -sh), uv, Color);
                    }
                    else
                    {
                        var local = new RectF(lx, ly - g.Height * upp, g.Width * upp, g.Height * upp);
                        context.Quad(atlas.Id, toScreen, local, uv, Color);
                    }
                }
                pen += g.Advance;
            }
        }
    }
}
