/*
 * Paints text labels and round badges centred on the origin, in world units with y down. Letters
 * arrive from TextPaths as outlines already in those units, and each picture is built up in
 * layers, so the order of the draw calls decides what stays visible. Measuring and drawing a label
 * share the same size and tracking constants, which keeps a measured width true to the drawn text.
 */
using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>Drum-name labels and the sound-set badges.</summary>
public static class UiPainter
{
    public const float LabelSize = 0.2f;
    public const float LabelTracking = 0.018f;
    public const float LabelPadding = 0.07f;

    /// <summary>Width of a label's text with its letter spacing, in units.</summary>
    public static float MeasureLabel(string text, SKTypeface bold)
    {
        // Line hands over a path the caller must dispose, even though only the width is wanted
        // here. The width leaves out the spacing after the last letter: three letters include two
        // gaps, 0.036 units. Empty text gives 0.
        var (path, width) = TextPaths.Line(text, bold, LabelSize, LabelTracking);
        path.Dispose();
        return width;
    }

    /// <summary>White spaced capitals with a soft dark outline and drop shadow, centred on the origin.</summary>
    public static void Label(SKCanvas canvas, string text, SKTypeface bold)
    {
        using var path = TextPaths.Centered(text, bold, LabelSize, 0f, 0f, LabelTracking);
        using var halo = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 0.05f, Color = SKColors.Black.Alpha(0.7f),
            StrokeJoin = SKStrokeJoin.Round, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.022f),
        };
        canvas.DrawPath(path, halo);
        canvas.Save();
        canvas.Translate(0.012f, 0.018f);
        // The halo paint is reused with its blur for the drop shadow, so these changes must come
        // after the halo is drawn.
        halo.StrokeWidth = 0.02f;
        halo.Color = SKColors.Black.Alpha(0.6f);
        canvas.DrawPath(path, halo);
        canvas.Restore();
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.016f, Color = Rgb(10, 10, 16).Alpha(0.85f), StrokeJoin = SKStrokeJoin.Round };
        // The stroke straddles the letter edge and the ink covers its inner half, leaving 0.008
        // units showing outside.
        canvas.DrawPath(path, outline);
        using var ink = Fill(Vertical(-LabelSize * 0.4f, LabelSize * 0.4f, [SKColors.White, Rgb(226, 230, 238)], [0f, 1f]));
        canvas.DrawPath(path, ink);
    }

    /// <summary>Round badge with the set's number, for the sound-set stepping button.</summary>
    public static void SetIcon(SKCanvas canvas, float radius, string digit, SKColor color, SKTypeface bold)
    {
        Paints.SoftShadow(canvas, 0f, radius * 0.06f, radius * 0.92f, radius * 0.92f, 0.55f, radius * 0.06f);
        using (var ring = Fill(SKShader.CreateLinearGradient(new SKPoint(0f, -radius), new SKPoint(0f, radius),
                   [Rgb(250, 250, 252), Rgb(170, 174, 182), Rgb(110, 114, 122)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(0f, 0f, radius * 0.9f, ring);
        }

        float inner = radius * 0.78f;
        // The light centre sits half an inner radius up and left, so the farthest rim point is 1.5
        // inner radii away, just where the darkest shade is reached.
        using (var disc = Fill(SKShader.CreateRadialGradient(new SKPoint(-inner * 0.3f, -inner * 0.4f), inner * 1.5f,
                   [Lerp(color, SKColors.White, 0.35f), color, color.Shade(0.5f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(0f, 0f, inner, disc);
        }

        using var digitPath = TextPaths.Centered(digit, bold, inner * 1.25f, 0f, 0f);
        using var shadow = Blurred(SKColors.Black.Alpha(0.55f), inner * 0.04f);
        canvas.Save();
        canvas.Translate(inner * 0.03f, inner * 0.05f);
        canvas.DrawPath(digitPath, shadow);
        canvas.Restore();
        using var ink = Fill(SKColors.White);
        canvas.DrawPath(digitPath, ink);

        // Glassy highlight over the upper half.
        using var gloss = Fill(Vertical(-inner, 0f, [SKColors.White.Alpha(0.38f), SKColors.White.Alpha(0.04f)], [0f, 1f]));
        // Drawn last so the sheen also passes over the digit.
        canvas.DrawOval(Oval(0f, -inner * 0.45f, inner * 0.8f, inner * 0.5f), gloss);
    }
}
