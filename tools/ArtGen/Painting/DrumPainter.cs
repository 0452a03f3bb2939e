using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>Where a drum's parts sit, in sprite units, so the layout can fit colliders to the picture.</summary>
public readonly record struct DrumGeometry(float CenterX, float HeadY, float Radius, float Ratio, float Depth)
{
    /// <summary>Outer radius of the hoops, a little beyond the shell.</summary>
    public float HoopRadius => Radius + DrumPainter.HoopOut;

    public float HoopRadiusY => HoopRadius * Ratio;

    /// <summary>Visible extent of the drum (hoops, head, shell) without stands.</summary>
    public SKRect Bounds => new(
        CenterX - HoopRadius,
        HeadY - HoopRadiusY,
        CenterX + HoopRadius,
        HeadY + Depth + HoopRadiusY + DrumPainter.HoopBand);
}

/// <summary>
/// Snare and toms seen from the player's side and a little above: the head is an ellipse, the
/// front of the shell hangs under it, and hoops, lugs and tension rods follow the curve of the shell.
/// </summary>
public static class DrumPainter
{
    public const float HoopOut = 0.035f;
    public const float HoopBand = 0.075f;
    private const float RimWidth = 0.04f;

    public static void Drum(SKCanvas canvas, DrumGeometry g, DrumFinish finish, int lugCount, bool snare, uint seed)
    {
        var rng = new Rng(seed);
        float cx = g.CenterX, cy = g.HeadY, a = g.Radius, b = a * g.Ratio, depth = g.Depth;
        float hoopA = g.HoopRadius, hoopB = g.HoopRadiusY;

        Shell(canvas, cx, cy, a, b, depth, finish, rng);

        // Lugs and rods on the front half only; those near the silhouette are hidden by the curve.
        // The front centre stays free for the badge or the snare's throw-off.
        float phase = lugCount % 4 == 0 ? 0.5f : 0f;
        var angles = new List<float>();
        for (int k = 0; k < lugCount; k++)
        {
            float theta = MathF.PI * 2f * (k + phase) / lugCount;
            if (MathF.Sin(theta) > 0.12f)
            {
                angles.Add(theta);
            }
        }

        foreach (float theta in angles)
        {
            Lug(canvas, cx, cy, a, b, depth, theta, snare);
        }

        if (snare)
        {
            Strainer(canvas, cx, cy + b + depth * 0.5f);
        }
        else
        {
            Badge(canvas, cx, cy + b + depth * 0.47f, 0.075f + a * 0.03f);
        }

        BottomHoop(canvas, cx, cy + depth, hoopA, hoopB, snare);
        TopHoopAndHead(canvas, cx, cy, hoopA, hoopB, g.Ratio, snare, rng);

        foreach (float theta in angles)
        {
            float s = MathF.Sin(theta);
            float x = cx + hoopA * MathF.Cos(theta);
            float y = cy + hoopB * s;
            Chrome.Collar(canvas, x, y - 0.028f, 0.055f * (0.4f + 0.6f * s), 0.05f);
        }
    }

    private static void Shell(SKCanvas canvas, float cx, float cy, float a, float b, float depth, DrumFinish finish, Rng rng)
    {
        using var body = new SKPath();
        body.MoveTo(cx - a, cy);
        body.LineTo(cx - a, cy + depth);
        body.ArcTo(Oval(cx, cy + depth, a, b), 180f, -180f, false);
        body.LineTo(cx + a, cy);
        body.Close();

        using (var paint = Fill(finish.ShellShader(cx - a, cx + a)))
        {
            canvas.DrawPath(body, paint);
        }

        canvas.Save();
        canvas.ClipPath(body, SKClipOperation.Intersect, true);
        if (finish.Sparkle)
        {
            // Metal-flake lacquer: tiny flakes, brighter where the shell catches the light.
            float area = 2f * a * (depth + b) * Units.PixelsPerUnit * Units.PixelsPerUnit;
            int count = (int)(area * 0.03f);
            using var flake = Fill(SKColors.White);
            for (int i = 0; i < count; i++)
            {
                float u = rng.NextFloat();
                float x = cx - a + 2f * a * u;
                float y = cy + rng.NextFloat() * (depth + b);
                float light = MathF.Exp(-MathF.Pow((u - 0.33f) / 0.22f, 2f));
                float alpha = rng.Range(0.05f, 0.25f) + 0.45f * light * rng.NextFloat();
                flake.Color = Lerp(finish.Bright, SKColors.White, rng.NextFloat()).Alpha(alpha);
                canvas.DrawCircle(x, y, Units.Px * rng.Range(0.5f, 1.3f), flake);
            }
        }

        // Shadow cast by the top hoop onto the shell, and ambient darkening toward the bottom hoop.
        using (var shadow = Stroke(SKColors.Black.Alpha(0.55f), 0.07f))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.03f);
            canvas.DrawArc(Oval(cx, cy + HoopBand + 0.02f, a, b), 0f, 180f, false, shadow);
            shadow.Color = SKColors.Black.Alpha(0.35f);
            canvas.DrawArc(Oval(cx, cy + depth - 0.01f, a, b), 0f, 180f, false, shadow);
        }

        canvas.Restore();
    }

    private static void Lug(SKCanvas canvas, float cx, float cy, float a, float b, float depth, float theta, bool snare)
    {
        float s = MathF.Sin(theta);
        float x = cx + a * MathF.Cos(theta);
        float top = cy + b * s;
        float visible = 0.35f + 0.65f * s;
        float lugWidth = 0.075f * visible;
        float rodWidth = 0.022f * visible;

        (float center, float height)[] bodies = snare
            ? [(top + depth * 0.26f, depth * 0.24f), (top + depth * 0.74f, depth * 0.24f)]
            : [(top + depth * 0.47f, depth * 0.3f)];

        // Rods run from each hoop to the nearest lug body.
        float hoopLow = top + HoopBand;
        float bottomHoop = top + depth;
        Chrome.Tube(canvas, new SKPoint(x, hoopLow - 0.01f), new SKPoint(x, bodies[0].center), rodWidth);
        Chrome.Tube(canvas, new SKPoint(x, bodies[^1].center), new SKPoint(x, bottomHoop + 0.01f), rodWidth);

        foreach (var (center, height) in bodies)
        {
            var rect = new SKRect(x - lugWidth / 2, center - height / 2, x + lugWidth / 2, center + height / 2);
            Paints.SoftShadow(canvas, x + 0.012f, center + 0.012f, lugWidth * 0.6f, height * 0.55f, 0.45f, 0.012f);
            using var paint = Fill(Chrome.Across(rect.Left, rect.Right));
            canvas.DrawRoundRect(rect, lugWidth / 2, lugWidth / 2, paint);
            using var gasket = Stroke(Rgb(20, 20, 24).Alpha(0.7f), Units.Px * 1.2f);
            canvas.DrawRoundRect(rect, lugWidth / 2, lugWidth / 2, gasket);
        }
    }

    private static void Strainer(SKCanvas canvas, float x, float y)
    {
        // The snare throw-off: a chrome block with its lever, so the snare reads as a snare.
        Paints.SoftShadow(canvas, x + 0.015f, y + 0.02f, 0.08f, 0.12f, 0.5f, 0.015f);
        using var block = Fill(Chrome.Across(x - 0.06f, x + 0.06f));
        canvas.DrawRoundRect(new SKRect(x - 0.06f, y - 0.11f, x + 0.06f, y + 0.11f), 0.02f, 0.02f, block);
        using var lever = Fill(Chrome.Across(x - 0.02f, x + 0.02f));
        canvas.Save();
        canvas.RotateDegrees(-18f, x, y);
        canvas.DrawRoundRect(new SKRect(x - 0.018f, y - 0.2f, x + 0.018f, y + 0.03f), 0.018f, 0.018f, lever);
        canvas.Restore();
        using var knob = Fill(Rgb(24, 24, 28));
        canvas.DrawCircle(x, y - 0.13f, 0.026f, knob);
    }

    private static void Badge(SKCanvas canvas, float x, float y, float size)
    {
        using var rim = Fill(Horizontal(x - size, x + size, [Rgb(120, 90, 30), Rgb(250, 226, 150), Rgb(170, 130, 50)], [0f, 0.4f, 1f]));
        canvas.DrawOval(Oval(x, y, size, size * 0.62f), rim);
        using var face = Fill(Rgb(22, 18, 16));
        canvas.DrawOval(Oval(x, y, size * 0.78f, size * 0.45f), face);
        using var star = Fill(Rgb(236, 206, 130));
        canvas.DrawOval(Oval(x, y, size * 0.22f, size * 0.16f), star);
    }

    private static void BottomHoop(SKCanvas canvas, float cx, float y, float hoopA, float hoopB, bool snare)
    {
        float band = snare ? HoopBand * 0.8f : HoopBand;
        using var path = new SKPath();
        path.MoveTo(cx - hoopA, y);
        path.ArcTo(Oval(cx, y, hoopA, hoopB), 180f, -180f, false);
        path.LineTo(cx + hoopA, y + band);
        path.ArcTo(Oval(cx, y + band, hoopA, hoopB), 0f, 180f, false);
        path.Close();
        using var paint = Fill(Chrome.Across(cx - hoopA, cx + hoopA));
        canvas.DrawPath(path, paint);
        using var edge = Stroke(SKColors.White.Alpha(0.7f), Units.Px * 1.5f);
        canvas.DrawArc(Oval(cx, y, hoopA, hoopB), 0f, 180f, false, edge);
        edge.Color = SKColors.Black.Alpha(0.5f);
        canvas.DrawArc(Oval(cx, y + band, hoopA, hoopB), 0f, 180f, false, edge);
    }

    private static void TopHoopAndHead(SKCanvas canvas, float cx, float cy, float hoopA, float hoopB, float ratio, bool snare, Rng rng)
    {
        // Front band of the hoop: the hull of the rim ellipse and the same ellipse one band lower.
        using (var band = new SKPath())
        {
            band.MoveTo(cx - hoopA, cy);
            band.ArcTo(Oval(cx, cy, hoopA, hoopB), 180f, 180f, false);
            band.LineTo(cx + hoopA, cy + HoopBand);
            band.ArcTo(Oval(cx, cy + HoopBand, hoopA, hoopB), 0f, 180f, false);
            band.Close();
            using var paint = Fill(Chrome.Across(cx - hoopA, cx + hoopA));
            canvas.DrawPath(band, paint);
            using var low = Stroke(SKColors.Black.Alpha(0.45f), Units.Px * 1.5f);
            canvas.DrawArc(Oval(cx, cy + HoopBand, hoopA, hoopB), 0f, 180f, false, low);
        }

        // Inner wall of the far side of the hoop, seen above the recessed head.
        using (var inner = Fill(Vertical(cy - hoopB, cy, [Rgb(70, 74, 80), Rgb(150, 155, 162)], [0f, 1f])))
        {
            canvas.DrawOval(Oval(cx, cy, hoopA, hoopB), inner);
        }

        float headA = hoopA - RimWidth;
        float headB = hoopB - RimWidth * ratio;
        float headY = cy + RimWidth * ratio * 0.9f;
        var headRect = Oval(cx, headY, headA, headB);
        using (var head = Fill(EllipticRadial(cx - headA * 0.2f, headY - headB * 0.15f, headA * 1.3f, headB * 1.3f,
                   [Rgb(255, 254, 250), Rgb(242, 239, 230), Rgb(218, 212, 200), Rgb(184, 177, 164)], [0f, 0.4f, 0.78f, 1f])))
        {
            canvas.DrawOval(headRect, head);
        }

        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddOval(headRect);
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }

        // Coated heads have a faint grain; the snare also shows where the sticks land.
        using (var grain = Fill(SKColors.Black))
        {
            int count = (int)(headA * headB * 4f * Units.PixelsPerUnit * Units.PixelsPerUnit * 0.02f);
            for (int i = 0; i < count; i++)
            {
                float u = rng.Range(-1f, 1f), v = rng.Range(-1f, 1f);
                grain.Color = (rng.NextFloat() < 0.5f ? SKColors.Black : SKColors.White).Alpha(rng.Range(0.02f, 0.06f));
                canvas.DrawCircle(cx + u * headA, headY + v * headB, Units.Px * 0.8f, grain);
            }
        }

        if (snare)
        {
            Paints.SoftShadow(canvas, cx + headA * 0.05f, headY + headB * 0.05f, headA * 0.22f, headB * 0.22f, 0.09f, 0.05f);
        }

        // The matte coating still catches the lights: a broad soft sheen, and a cooler far side.
        using (var sheen = Blurred(SKColors.White.Alpha(0.45f), headA * 0.12f))
        {
            canvas.DrawOval(Oval(cx - headA * 0.3f, headY - headB * 0.3f, headA * 0.32f, headB * 0.2f), sheen);
        }

        using (var far = Fill(Vertical(headY - headB, headY, [Rgb(60, 70, 100).Alpha(0.16f), Rgb(60, 70, 100).Alpha(0f)], [0f, 1f])))
        {
            canvas.DrawRect(headRect, far);
        }

        // The head's collar where it bends over the bearing edge, and the rim's shadow on it.
        using (var collar = Stroke(SKColors.Black.Alpha(0.1f), 0.05f))
        {
            collar.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.018f);
            canvas.DrawOval(Oval(cx, headY, headA * 0.93f, headB * 0.9f), collar);
            collar.Color = SKColors.Black.Alpha(0.35f);
            collar.StrokeWidth = 0.04f;
            canvas.DrawArc(Oval(cx, headY - headB * 0.02f, headA, headB), 180f, 180f, false, collar);
        }

        canvas.Restore();

        // The rim itself, brightest along its upper edge.
        var rimRect = Oval(cx, cy, hoopA - RimWidth / 2, hoopB - RimWidth * ratio / 2);
        using (var rim = Stroke(SKColors.White, RimWidth))
        {
            rim.Shader = Chrome.Across(cx - hoopA, cx + hoopA);
            canvas.DrawOval(rimRect, rim);
        }

        using var shine = Stroke(SKColors.White.Alpha(0.85f), Units.Px * 1.4f);
        canvas.DrawOval(Oval(cx, cy - Units.Px, hoopA - Units.Px, hoopB - Units.Px), shine);
    }
}
