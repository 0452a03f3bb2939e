using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// Polished chrome: tubes, collars and hardware. Chrome reads as chrome by its hard contrast:
/// a near-white streak next to a dark reflected band, across the width of the part.
/// </summary>
public static class Chrome
{
    private static readonly SKColor[] TubeColors =
    [
        Rgb(48, 52, 58), Rgb(128, 134, 143), Rgb(236, 240, 246), Rgb(255, 255, 255), Rgb(176, 182, 190),
        Rgb(86, 91, 99), Rgb(62, 66, 72), Rgb(140, 146, 154), Rgb(34, 37, 42),
    ];

    private static readonly float[] TubeStops = [0f, 0.14f, 0.27f, 0.33f, 0.45f, 0.62f, 0.74f, 0.88f, 1f];

    public static SKShader Across(float x0, float x1) => Horizontal(x0, x1, TubeColors, TubeStops);

    /// <summary>A straight tube from a to b, shaded across its width.</summary>
    public static void Tube(SKCanvas canvas, SKPoint a, SKPoint b, float width, bool roundEnds = false)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        if (length <= 0f)
        {
            return;
        }

        canvas.Save();
        canvas.Translate(a.X, a.Y);
        // Rotate so the tube runs along +y; the shading then always lies across it.
        canvas.RotateDegrees(MathF.Atan2(dy, dx) * 180f / MathF.PI - 90f);
        using var paint = Fill(Across(-width / 2, width / 2));
        var rect = new SKRect(-width / 2, 0, width / 2, length);
        if (roundEnds)
        {
            canvas.DrawRoundRect(rect, width / 2, width / 2, paint);
        }
        else
        {
            canvas.DrawRect(rect, paint);
        }

        canvas.Restore();
    }

    /// <summary>A short, wider cylinder around a vertical tube: clamps, memory locks, nuts.</summary>
    public static void Collar(SKCanvas canvas, float cx, float top, float width, float height)
    {
        float ry = width * 0.16f;
        using (var side = Fill(Across(cx - width / 2, cx + width / 2)))
        {
            using var path = new SKPath();
            path.AddRect(new SKRect(cx - width / 2, top, cx + width / 2, top + height));
            path.AddOval(Oval(cx, top + height, width / 2, ry));
            canvas.DrawPath(path, side);
        }

        using var cap = Fill(EllipticRadial(cx - width * 0.15f, top - ry * 0.3f, width / 2, ry, [Rgb(250, 252, 255), Rgb(150, 156, 164)], [0f, 1f]));
        canvas.DrawOval(Oval(cx, top, width / 2, ry), cap);
    }

    /// <summary>A wing nut seen from the front: the two wings and the hub.</summary>
    public static void WingNut(SKCanvas canvas, float cx, float cy, float size)
    {
        using var paint = Fill(Across(cx - size, cx + size));
        using var path = new SKPath();
        // Each wing is a rounded lobe rising from the hub.
        path.MoveTo(cx - size * 0.18f, cy);
        path.CubicTo(cx - size * 0.5f, cy - size * 0.1f, cx - size * 1.05f, cy - size * 0.55f, cx - size * 0.8f, cy - size * 0.85f);
        path.CubicTo(cx - size * 0.6f, cy - size * 0.95f, cx - size * 0.3f, cy - size * 0.5f, cx - size * 0.12f, cy - size * 0.35f);
        path.LineTo(cx + size * 0.12f, cy - size * 0.35f);
        path.CubicTo(cx + size * 0.3f, cy - size * 0.5f, cx + size * 0.6f, cy - size * 0.95f, cx + size * 0.8f, cy - size * 0.85f);
        path.CubicTo(cx + size * 1.05f, cy - size * 0.55f, cx + size * 0.5f, cy - size * 0.1f, cx + size * 0.18f, cy);
        path.Close();
        canvas.DrawPath(path, paint);
        using var edge = Stroke(Rgb(30, 32, 36).Alpha(0.6f), Units.Px);
        canvas.DrawPath(path, edge);
        Collar(canvas, cx, cy - size * 0.25f, size * 0.42f, size * 0.3f);
    }

    /// <summary>Rubber foot at the end of a stand leg.</summary>
    public static void RubberFoot(SKCanvas canvas, float cx, float cy, float width)
    {
        using var paint = Fill(Horizontal(cx - width / 2, cx + width / 2, [Rgb(20, 20, 22), Rgb(70, 70, 74), Rgb(28, 28, 30)], [0f, 0.35f, 1f]));
        canvas.DrawRoundRect(new SKRect(cx - width / 2, cy - width * 0.5f, cx + width / 2, cy + width * 0.12f), width * 0.2f, width * 0.2f, paint);
    }
}
