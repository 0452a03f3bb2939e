using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// The volume and information panels and the promotion links: the two panel plates, the per-drum volume
/// button and the link icons. The icons are generic signs (a globe for a web site, a play triangle for a
/// video channel, a speech bubble for a social page, a star for rating, four tiles for another app), never
/// a mark of another maker. Sizes are the canvas rectangles the game stretches them over (800 canvas units
/// span the view's 10.24 world units); the look is the demo panels': smoked glass and the stage's amber.
/// </summary>
public static class InfoPanelsPainter
{
    private const float CanvasUnit = Units.ViewHeight / 800f;

    private static readonly SKColor Amber = Rgb(237, 171, 56);
    private static readonly SKColor AmberDeep = Rgb(176, 108, 24);
    private static readonly SKColor Smoke = Rgb(20, 17, 24);

    /// <summary>Adds every picture through <paramref name="add"/> (name, left, top, right, bottom, draw).</summary>
    public static void AddTo(Action<string, float, float, float, float, Action<SKCanvas>> add)
    {
        Centred(add, "VolumePanelBackdrop", 400, 688, (c, w, h) => Plate(c, w, h, faders: true));
        Centred(add, "InfoPanelPlate", 400, 688, (c, w, h) => Plate(c, w, h, faders: false));
        Centred(add, "VolumePerDrumButton", 320, 64, PerDrumButton);
        Centred(add, "LinkWeb", 64, 64, (c, w, h) => Icon(c, w, h, Globe));
        Centred(add, "LinkVideo", 64, 64, (c, w, h) => Icon(c, w, h, Play));
        Centred(add, "LinkSocial", 64, 64, (c, w, h) => Icon(c, w, h, Bubble));
        Centred(add, "LinkRate", 64, 64, (c, w, h) => Icon(c, w, h, Star));
        Centred(add, "LinkApp", 64, 64, (c, w, h) => Icon(c, w, h, Tiles));
    }

    private static void Centred(Action<string, float, float, float, float, Action<SKCanvas>> add, string name, float w, float h, Action<SKCanvas, float, float> draw)
    {
        float hw = w * CanvasUnit / 2f, hh = h * CanvasUnit / 2f;
        add(name, -hw, -hh, hw, hh, c => draw(c, hw * 2f, hh * 2f));
    }

    private static SKRoundRect Rounded(float w, float h, float inset, float radius) =>
        new(new SKRect(-w / 2f + inset, -h / 2f + inset, w / 2f - inset, h / 2f - inset), radius, radius);

    /// <summary>Smoked glass with the amber footlight rim at its top; the volume panel's has three faint
    /// fader slots down its lower part, the information panel's a faint drum head.</summary>
    private static void Plate(SKCanvas canvas, float w, float h, bool faders)
    {
        float r = 0.16f;
        using var body = Rounded(w, h, Units.Px, r);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(34, 29, 40, 250), Smoke.Alpha(0.98f), Rgb(12, 10, 14, 252)], [0f, 0.35f, 1f])))
            canvas.DrawRoundRect(body, fill);
        using (var sheen = Fill(Vertical(-h / 2f, -h / 2f + 0.6f, [SKColors.White.Alpha(0.07f), SKColors.White.Alpha(0f)], [0f, 1f])))
            canvas.DrawRoundRect(body, sheen);
        using (var edge = Stroke(SKColors.White.Alpha(0.14f), 1.5f * Units.Px))
            canvas.DrawRoundRect(body, edge);
        float y = -h / 2f + 2.5f * Units.Px;
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f * Units.Px, StrokeCap = SKStrokeCap.Round,
                   Shader = Horizontal(-w / 2f + r, w / 2f - r, [Amber.Alpha(0f), Amber.Alpha(0.9f), Amber.Alpha(0f)], [0f, 0.5f, 1f]) })
            canvas.DrawLine(-w / 2f + r, y, w / 2f - r, y, glow);

        // Decoration stays faint and low, under the panel's controls and text.
        if (faders)
        {
            using var slot = Fill(SKColors.White.Alpha(0.035f));
            using var cap = Fill(Amber.Alpha(0.08f));
            for (int k = 0; k < 3; k++)
            {
                float x = (k - 1) * w * 0.22f, top = h * 0.18f, bottom = h * 0.44f;
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(x - 3f * Units.Px, top, x + 3f * Units.Px, bottom), 3f * Units.Px, 3f * Units.Px), slot);
                float at = top + (bottom - top) * (0.25f + 0.25f * k);
                canvas.DrawRoundRect(new SKRoundRect(new SKRect(x - 12f * Units.Px, at - 5f * Units.Px, x + 12f * Units.Px, at + 5f * Units.Px), 2f * Units.Px, 2f * Units.Px), cap);
            }
        }
        else
        {
            using var ring = Stroke(SKColors.White.Alpha(0.04f), 6f * Units.Px);
            canvas.DrawCircle(w * 0.18f, h * 0.30f, w * 0.34f, ring);
            using var inner = Stroke(Amber.Alpha(0.05f), 2f * Units.Px);
            canvas.DrawCircle(w * 0.18f, h * 0.30f, w * 0.26f, inner);
        }
    }

    /// <summary>A steel pill with an amber edge and, at its left, three small faders: one level per drum.</summary>
    private static void PerDrumButton(SKCanvas canvas, float w, float h)
    {
        float r = h / 2f - 2f * Units.Px;
        using var pill = Rounded(w, h, 2f * Units.Px, r);
        SoftShadow(canvas, 0f, h * 0.08f, w / 2f - r * 0.4f, h / 2f - Units.Px, 0.45f, 3f * Units.Px);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(70, 66, 78), Rgb(46, 43, 52), Rgb(30, 28, 34)], [0f, 0.5f, 1f])))
            canvas.DrawRoundRect(pill, fill);
        using (var gloss = Fill(Vertical(-h / 2f, 0f, [SKColors.White.Alpha(0.14f), SKColors.White.Alpha(0f)], [0f, 1f])))
            canvas.DrawRoundRect(Rounded(w - 8f * Units.Px, h / 2f, 0f, r / 2f), gloss);
        using (var edge = Stroke(Amber.Alpha(0.75f), 1.5f * Units.Px))
            canvas.DrawRoundRect(pill, edge);

        float x0 = -w / 2f + h * 0.45f;
        using var track = Stroke(SKColors.White.Alpha(0.35f), 2f * Units.Px);
        using var knob = Fill(Amber);
        float[] levels = [0.3f, 0.7f, 0.5f];
        for (int k = 0; k < 3; k++)
        {
            float x = x0 + k * h * 0.16f, top = -h * 0.28f, bottom = h * 0.28f;
            canvas.DrawLine(x, top, x, bottom, track);
            float at = top + (bottom - top) * levels[k];
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(x - 4f * Units.Px, at - 2.5f * Units.Px, x + 4f * Units.Px, at + 2.5f * Units.Px), Units.Px, Units.Px), knob);
        }
    }

    /// <summary>A round smoked key with an amber ring and a light sign drawn by <paramref name="sign"/> (radius given).</summary>
    private static void Icon(SKCanvas canvas, float w, float h, Action<SKCanvas, float, SKPaint, SKPaint> sign)
    {
        float r = MathF.Min(w, h) / 2f - 2f * Units.Px;
        SoftShadow(canvas, 0f, r * 0.1f, r * 0.95f, r * 0.95f, 0.45f, 3f * Units.Px);
        using (var fill = Fill(Vertical(-r, r, [Rgb(58, 52, 64), Rgb(26, 23, 30)], [0f, 1f])))
            canvas.DrawCircle(0f, 0f, r, fill);
        using (var ring = Stroke(Amber.Alpha(0.85f), 2f * Units.Px))
            canvas.DrawCircle(0f, 0f, r - Units.Px, ring);
        using var ink = Fill(Rgb(246, 242, 234));
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.6f * Units.Px, Color = Rgb(246, 242, 234), StrokeCap = SKStrokeCap.Round };
        sign(canvas, r * 0.55f, ink, line);
    }

    private static void Globe(SKCanvas c, float s, SKPaint ink, SKPaint line)
    {
        c.DrawCircle(0f, 0f, s, line);
        c.DrawOval(Oval(0f, 0f, s * 0.45f, s), line);
        c.DrawLine(-s, 0f, s, 0f, line);
        c.DrawLine(0f, -s, 0f, s, line);
        using var lat = new SKPath();
        lat.MoveTo(-s * 0.85f, -s * 0.5f);
        lat.QuadTo(0f, -s * 0.38f, s * 0.85f, -s * 0.5f);
        lat.MoveTo(-s * 0.85f, s * 0.5f);
        lat.QuadTo(0f, s * 0.38f, s * 0.85f, s * 0.5f);
        c.DrawPath(lat, line);
    }

    private static void Play(SKCanvas c, float s, SKPaint ink, SKPaint line)
    {
        using var triangle = new SKPath();
        triangle.MoveTo(-s * 0.55f, -s * 0.8f);
        triangle.LineTo(s * 0.9f, 0f);
        triangle.LineTo(-s * 0.55f, s * 0.8f);
        triangle.Close();
        c.DrawPath(triangle, ink);
    }

    private static void Bubble(SKCanvas c, float s, SKPaint ink, SKPaint line)
    {
        using var bubble = new SKPath();
        bubble.AddRoundRect(new SKRoundRect(new SKRect(-s, -s * 0.8f, s, s * 0.45f), s * 0.35f, s * 0.35f));
        bubble.MoveTo(-s * 0.45f, s * 0.4f);
        bubble.LineTo(-s * 0.6f, s * 0.95f);
        bubble.LineTo(-s * 0.05f, s * 0.4f);
        bubble.Close();
        c.DrawPath(bubble, ink);
        using var dot = Fill(Rgb(40, 36, 46));
        for (int k = -1; k <= 1; k++) c.DrawCircle(k * s * 0.45f, -s * 0.18f, s * 0.12f, dot);
    }

    private static void Star(SKCanvas c, float s, SKPaint ink, SKPaint line)
    {
        using var star = new SKPath();
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2f + k * MathF.PI / 5f;
            float rr = k % 2 == 0 ? s * 1.05f : s * 0.45f;
            var p = new SKPoint(MathF.Cos(a) * rr, MathF.Sin(a) * rr + s * 0.05f);
            if (k == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        using var gold = Fill(Vertical(-s, s, [Lerp(Amber, SKColors.White, 0.35f), Amber, AmberDeep], [0f, 0.5f, 1f]));
        c.DrawPath(star, gold);
    }

    private static void Tiles(SKCanvas c, float s, SKPaint ink, SKPaint line)
    {
        float t = s * 0.8f, g = s * 0.16f;
        foreach (var (x, y) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            float cx = x * (t / 2f + g / 2f), cy = y * (t / 2f + g / 2f);
            c.DrawRoundRect(new SKRoundRect(new SKRect(cx - t / 2f, cy - t / 2f, cx + t / 2f, cy + t / 2f), t * 0.25f, t * 0.25f), ink);
        }
    }
}
