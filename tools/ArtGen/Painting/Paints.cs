using SkiaSharp;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// Paint and colour shorthands used by every painter. Gradients interpolate unpremultiplied
/// colour, so a stop fading to nothing keeps its neighbour's colour at alpha 0; the stock
/// transparent colour is white and would turn every fade grey.
/// </summary>
public static class Paints
{
    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Fill(SKShader shader) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width };

    public static SKPaint Blurred(SKColor color, float sigma) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma) };

    public static SKColor Rgb(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    public static SKColor Alpha(this SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));

    public static SKColor Lerp(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>Brightness multiplier, clamped.</summary>
    public static SKColor Shade(this SKColor c, float k) => new(
        (byte)Math.Clamp(MathF.Round(c.Red * k), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Green * k), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.Blue * k), 0, 255),
        c.Alpha);

    public static SKRect Oval(float cx, float cy, float rx, float ry) => new(cx - rx, cy - ry, cx + rx, cy + ry);

    public static SKShader Horizontal(float x0, float x1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x1, 0), colors, stops, SKShaderTileMode.Clamp);

    public static SKShader Vertical(float y0, float y1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>Radial gradient squashed vertically, for shading ellipses seen at an angle.</summary>
    public static SKShader EllipticRadial(float cx, float cy, float rx, float ry, SKColor[] colors, float[] stops)
    {
        var matrix = SKMatrix.CreateScale(1f, ry / rx, cx, cy);
        return SKShader.CreateRadialGradient(new SKPoint(cx, cy), rx, colors, stops, SKShaderTileMode.Clamp, matrix);
    }

    /// <summary>A soft dark ellipse: contact shadows on the floor and under hardware.</summary>
    public static void SoftShadow(SKCanvas canvas, float cx, float cy, float rx, float ry, float alpha, float blur)
    {
        using var paint = Blurred(SKColors.Black.Alpha(alpha), blur);
        canvas.DrawOval(Oval(cx, cy, rx, ry), paint);
    }
}
