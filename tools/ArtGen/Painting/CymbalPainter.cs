using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>Bronze colours of one cymbal, from shadow to the pale glint.</summary>
public sealed record CymbalTone(SKColor Dark, SKColor Mid, SKColor Bright, SKColor Pale)
{
    public static readonly CymbalTone Crash = new(Rgb(104, 64, 22), Rgb(196, 140, 58), Rgb(244, 202, 116), Rgb(255, 244, 196));
    public static readonly CymbalTone Ride = new(Rgb(84, 50, 18), Rgb(170, 112, 44), Rgb(226, 176, 92), Rgb(252, 228, 170));
    public static readonly CymbalTone HiHat = new(Rgb(96, 60, 20), Rgb(186, 130, 52), Rgb(238, 194, 108), Rgb(255, 238, 184));
    public static readonly CymbalTone HiHatLow = new(Rgb(70, 42, 14), Rgb(150, 100, 38), Rgb(206, 156, 80), Rgb(236, 206, 148));
}

/// <summary>A cymbal's shape in sprite units: the rim ellipse's centre and radius, how flat it looks, and its bell.</summary>
public readonly record struct CymbalGeometry(float CenterX, float CenterY, float Radius, float Ratio, float BellRadius, float BellHeight, float Rise)
{
    public float RadiusY => Radius * Ratio;
}

/// <summary>
/// Cymbals seen from above and in front: a bronze ellipse whose bow rises to the bell, lathe
/// grooves as hundreds of fine concentric rings, and the anisotropic sheen of spun metal.
/// </summary>
public static class CymbalPainter
{
    public const float EdgeThickness = 0.024f;

    public static void Cymbal(SKCanvas canvas, CymbalGeometry g, CymbalTone tone, uint seed, bool hammered = false, bool lower = false)
    {
        var rng = new Rng(seed);
        float cx = g.CenterX, cy = g.CenterY, a = g.Radius, b = g.RadiusY;
        float edge = lower ? EdgeThickness * 1.5f : EdgeThickness;

        // Edge thickness, visible along the front.
        using (var rim = Fill(Horizontal(cx - a, cx + a, [tone.Dark.Shade(0.6f), tone.Mid.Shade(0.8f), tone.Dark, tone.Dark.Shade(0.5f)], [0f, 0.35f, 0.7f, 1f])))
        {
            canvas.DrawOval(Oval(cx, cy + edge, a, b), rim);
        }

        var sheen = Sheen(cx, cy - g.Rise * 0.5f, g.Ratio, tone, 0f);
        using (var surface = Fill(sheen))
        {
            canvas.DrawOval(Oval(cx, cy, a, b), surface);
        }

        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddOval(Oval(cx, cy, a, b));
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }

        // Curvature of the bow: darker toward the rim and on the side away from the light.
        using (var bow = Fill(EllipticRadial(cx, cy - g.Rise, a, b,
                   [SKColors.Black.Alpha(0f), SKColors.Black.Alpha(0.05f), SKColors.Black.Alpha(lower ? 0.45f : 0.3f)], [0f, 0.6f, 1f])))
        {
            canvas.DrawOval(Oval(cx, cy, a, b), bow);
        }

        using (var side = Fill(Horizontal(cx - a, cx + a, [SKColors.White.Alpha(0.1f), SKColors.White.Alpha(0f), SKColors.Black.Alpha(0f), SKColors.Black.Alpha(0.22f)], [0f, 0.45f, 0.45f, 1f])))
        {
            canvas.DrawOval(Oval(cx, cy, a, b), side);
        }

        LatheRings(canvas, cx, cy, a, g.Ratio, g.BellRadius * 1.02f, a * 0.995f, g.Rise, rng);

        if (hammered)
        {
            // Hand hammering: shallow dimples, each a dark spot with a lit rim toward the light.
            using var dimple = Fill(SKColors.Black);
            for (int i = 0; i < 140; i++)
            {
                float r = MathF.Sqrt(rng.Range(0.12f, 0.95f)) * a;
                float t = rng.Range(0f, MathF.PI * 2f);
                float x = cx + r * MathF.Cos(t);
                float y = cy + r * MathF.Sin(t) * g.Ratio - g.Rise * (1f - r / a);
                float size = rng.Range(0.018f, 0.035f);
                dimple.Color = SKColors.Black.Alpha(rng.Range(0.05f, 0.11f));
                canvas.DrawOval(Oval(x, y, size, size * g.Ratio * 1.3f), dimple);
                dimple.Color = SKColors.White.Alpha(rng.Range(0.05f, 0.1f));
                canvas.DrawOval(Oval(x - size * 0.35f, y - size * 0.3f * g.Ratio, size * 0.6f, size * 0.5f * g.Ratio), dimple);
            }
        }

        // Broad glints of the stage lights on the bow.
        using (var glint = Blurred(SKColors.White.Alpha(lower ? 0.1f : 0.28f), a * 0.06f))
        {
            canvas.DrawOval(Oval(cx - a * 0.42f, cy - b * 0.38f, a * 0.3f, b * 0.16f), glint);
            glint.Color = SKColors.White.Alpha(lower ? 0.06f : 0.16f);
            canvas.DrawOval(Oval(cx + a * 0.5f, cy + b * 0.3f, a * 0.22f, b * 0.1f), glint);
        }

        canvas.Restore();

        using (var rimLine = Stroke(tone.Pale.Alpha(lower ? 0.35f : 0.7f), Units.Px * 1.3f))
        {
            canvas.DrawArc(Oval(cx, cy, a - Units.Px * 0.6f, b - Units.Px * 0.6f), 160f, 130f, false, rimLine);
        }

        if (!lower)
        {
            Bell(canvas, cx, cy - g.Rise, g.BellRadius, g.BellHeight, g.Ratio, tone, rng);
        }
    }

    /// <summary>
    /// Spun metal reflects light in radial streaks; a sweep gradient with uneven lobes, squashed
    /// to the ellipse, gives that look.
    /// </summary>
    private static SKShader Sheen(float cx, float cy, float ratio, CymbalTone tone, float turn)
    {
        SKColor[] colors =
        [
            tone.Mid, tone.Bright, tone.Pale, tone.Bright, tone.Mid, tone.Dark, tone.Mid, tone.Bright, tone.Pale.Shade(0.96f),
            tone.Bright, tone.Mid, tone.Dark.Shade(1.2f), tone.Mid,
        ];
        float[] stops = [0f, 0.06f, 0.11f, 0.17f, 0.27f, 0.38f, 0.47f, 0.56f, 0.62f, 0.69f, 0.8f, 0.9f, 1f];
        var matrix = SKMatrix.CreateRotationDegrees(turn, cx, cy).PostConcat(SKMatrix.CreateScale(1f, ratio, cx, cy));
        return SKShader.CreateSweepGradient(new SKPoint(cx, cy), colors, stops, matrix);
    }

    private static void LatheRings(SKCanvas canvas, float cx, float cy, float a, float ratio, float from, float to, float rise, Rng rng)
    {
        using var ring = Stroke(SKColors.White, Units.Px);
        float step = Units.Px * 2.1f;
        int n = 0;
        for (float r = from; r < to; r += step, n++)
        {
            float lift = rise * MathF.Pow(1f - r / a, 1.2f);
            bool light = (n & 1) == 0;
            float alpha = rng.Range(0.03f, 0.11f);
            // Every so often a deeper tonal groove, as real lathing leaves.
            if (n % 9 == 4)
            {
                alpha += 0.07f;
                light = false;
            }

            ring.Color = (light ? SKColors.White : SKColors.Black).Alpha(alpha);
            canvas.DrawOval(Oval(cx, cy - lift, r, r * ratio), ring);
        }
    }

    private static void Bell(SKCanvas canvas, float cx, float baseY, float radius, float height, float ratio, CymbalTone tone, Rng rng)
    {
        // Shadow where the bell rises from the bow.
        using (var ao = Blurred(SKColors.Black.Alpha(0.35f), radius * 0.12f))
        {
            canvas.DrawOval(Oval(cx + radius * 0.06f, baseY + radius * ratio * 0.25f, radius * 1.08f, radius * ratio * 1.1f), ao);
        }

        // The dome is stacked slices, each a little smaller and higher and lit a little more.
        const int Slices = 36;
        var sheen = Sheen(cx, baseY, ratio, tone, 12f);
        using var slice = Fill(sheen);
        for (int i = 0; i <= Slices; i++)
        {
            float t = (float)i / Slices;
            float rr = radius * MathF.Sqrt(MathF.Max(0f, 1f - t * t)) * (1f - 0.15f * t);
            if (rr <= Units.Px)
            {
                break;
            }

            float y = baseY - height * t;
            float k = 0.72f + 0.42f * t;
            slice.ColorFilter = SKColorFilter.CreateLighting(new SKColor(Gray(k), Gray(k), Gray(k)), new SKColor(Add(k), Add(k), Add(k)));
            canvas.DrawOval(Oval(cx, y, rr, rr * ratio), slice);
        }

        slice.ColorFilter = null;
        using var groove = Stroke(SKColors.Black.Alpha(0.1f), Units.Px);
        for (int i = 1; i < 7; i++)
        {
            float t = i / 7f;
            float rr = radius * MathF.Sqrt(1f - t * t * 0.9f) * (1f - 0.15f * t);
            groove.Color = (i % 2 == 0 ? SKColors.White : SKColors.Black).Alpha(rng.Range(0.06f, 0.12f));
            canvas.DrawOval(Oval(cx, baseY - height * t * 0.95f, rr, rr * ratio), groove);
        }

        using var glint = Blurred(SKColors.White.Alpha(0.5f), radius * 0.07f);
        canvas.DrawOval(Oval(cx - radius * 0.4f, baseY - height * 0.55f, radius * 0.22f, radius * ratio * 0.35f), glint);
    }

    private static byte Gray(float k) => (byte)Math.Clamp(MathF.Round(255f * MathF.Min(k, 1f)), 0, 255);

    private static byte Add(float k) => (byte)Math.Clamp(MathF.Round(255f * MathF.Max(0f, k - 1f) * 0.6f), 0, 255);

    /// <summary>Felt, washer and wing nut on top of the bell.</summary>
    public static void Mount(SKCanvas canvas, float cx, float bellTop)
    {
        using var sleeve = Fill(Chrome.Across(cx - 0.018f, cx + 0.018f));
        canvas.DrawRect(new SKRect(cx - 0.018f, bellTop - 0.2f, cx + 0.018f, bellTop), sleeve);
        using var felt = Fill(Horizontal(cx - 0.07f, cx + 0.07f, [Rgb(60, 10, 14), Rgb(170, 36, 40), Rgb(70, 12, 16)], [0f, 0.4f, 1f]));
        canvas.DrawRoundRect(new SKRect(cx - 0.07f, bellTop - 0.07f, cx + 0.07f, bellTop + 0.005f), 0.02f, 0.02f, felt);
        Chrome.Collar(canvas, cx, bellTop - 0.1f, 0.1f, 0.028f);
        Chrome.WingNut(canvas, cx, bellTop - 0.1f, 0.13f);
    }

    /// <summary>The hi-hat clutch holding the top cymbal to the pull rod.</summary>
    public static void Clutch(SKCanvas canvas, float cx, float bellTop)
    {
        Chrome.Tube(canvas, new SKPoint(cx, bellTop - 0.42f), new SKPoint(cx, bellTop + 0.02f), 0.024f, roundEnds: true);
        Chrome.Collar(canvas, cx, bellTop - 0.12f, 0.09f, 0.11f);
        Chrome.Collar(canvas, cx, bellTop - 0.03f, 0.12f, 0.03f);
        // Clamp screw sticking out to the side.
        Chrome.Tube(canvas, new SKPoint(cx + 0.04f, bellTop - 0.075f), new SKPoint(cx + 0.11f, bellTop - 0.075f), 0.022f);
        using var knob = Fill(Horizontal(cx + 0.1f, cx + 0.14f, [Rgb(30, 30, 34), Rgb(90, 90, 96), Rgb(20, 20, 24)], [0f, 0.4f, 1f]));
        canvas.DrawRoundRect(new SKRect(cx + 0.1f, bellTop - 0.11f, cx + 0.14f, bellTop - 0.04f), 0.012f, 0.012f, knob);
    }
}
