using SkiaSharp;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// Text as outlines in world units. Glyphs are taken at their size in picture pixels and scaled
/// down: a font asked for at a fraction of a pixel gets rounded metrics and collapsed outlines.
/// </summary>
public static class TextPaths
{
    /// <summary>The text on one line, baseline at y = 0, starting at x = 0; returns the outline and its advance width.</summary>
    public static (SKPath Path, float Width) Line(string text, SKTypeface typeface, float size, float tracking = 0f)
    {
        float scale = 1f / Units.PixelsPerUnit;
        using var font = PixelFont(typeface, size);
        var path = new SKPath();
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            string ch = text[i].ToString();
            using var glyph = font.GetTextPath(ch, new SKPoint(0f, 0f));
            glyph.Transform(SKMatrix.CreateScale(scale, scale).PostConcat(SKMatrix.CreateTranslation(x, 0f)));
            path.AddPath(glyph);
            x += font.MeasureText(ch) * scale + tracking;
        }

        return (path, text.Length > 0 ? x - tracking : 0f);
    }

    /// <summary>Height of a capital above the baseline, in units.</summary>
    public static float CapHeight(SKTypeface typeface, float size)
    {
        using var font = PixelFont(typeface, size);
        font.MeasureText("H", out var bounds);
        return -bounds.Top / Units.PixelsPerUnit;
    }

    /// <summary>Centred on (x, y): horizontally by advance, vertically by the capitals' height.</summary>
    public static SKPath Centered(string text, SKTypeface typeface, float size, float x, float y, float tracking = 0f)
    {
        var (path, width) = Line(text, typeface, size, tracking);
        path.Transform(SKMatrix.CreateTranslation(x - width / 2f, y + CapHeight(typeface, size) / 2f));
        return path;
    }

    /// <summary>
    /// Text along a circle of radius r around (cx, cy), centred on the angle <paramref name="degrees"/>
    /// (y down, 270 is the top). Along the top the letters stand outward; along the bottom
    /// (<paramref name="bottom"/>) they run the other way so they still read upright.
    /// </summary>
    public static SKPath OnCircle(string text, SKTypeface typeface, float size, float cx, float cy, float r, float degrees, bool bottom, float tracking = 0f)
    {
        float scale = 1f / Units.PixelsPerUnit;
        using var font = PixelFont(typeface, size);
        var advances = text.Select(c => font.MeasureText(c.ToString()) * scale + tracking).ToArray();
        float total = advances.Sum() - tracking;
        float capHalf = CapHeight(typeface, size) / 2f;
        var path = new SKPath();
        float along = -total / 2f;
        for (int i = 0; i < text.Length; i++)
        {
            float mid = along + advances[i] / 2f - (i == text.Length - 1 ? 0f : tracking / 2f);
            float angle = degrees + (bottom ? -1f : 1f) * mid / r * 180f / MathF.PI;
            float rad = angle * MathF.PI / 180f;
            using var glyph = font.GetTextPath(text[i].ToString(), new SKPoint(0f, 0f));
            float glyphWidth = font.MeasureText(text[i].ToString()) * scale;
            // Glyph centred on the origin, then turned to stand along the circle.
            var m = SKMatrix.CreateScale(scale, scale)
                .PostConcat(SKMatrix.CreateTranslation(-glyphWidth / 2f, capHalf))
                .PostConcat(SKMatrix.CreateRotationDegrees(bottom ? angle - 90f : angle + 90f))
                .PostConcat(SKMatrix.CreateTranslation(cx + r * MathF.Cos(rad), cy + r * MathF.Sin(rad)));
            glyph.Transform(m);
            path.AddPath(glyph);
            along += advances[i];
        }

        return path;
    }

    private static SKFont PixelFont(SKTypeface typeface, float size) =>
        new(typeface, size * Units.PixelsPerUnit) { Subpixel = true, Hinting = SKFontHinting.None, LinearMetrics = true };
}
