using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// The splash, the exit popup, the headphones hint and the window icon, in the top panel's finish: dark
/// plates with chrome rims, glossy amber and slate pills, the sound-set badges' round chrome buttons.
/// The splash is the kit's emblem (a snare head under crossed sticks in a chrome ring) over its name.
/// </summary>
public static class SplashPainter
{
    public static readonly SKColor ExitRed = Rgb(206, 52, 48);

    /// <summary>Every picture: name, bounds (left, top, right, bottom) and painter. The names are the ones
    /// the game's splash and small popups look up.</summary>
    public static IEnumerable<(string Name, float Left, float Top, float Right, float Bottom, Action<SKCanvas> Draw)> Sprites(SKTypeface bold)
    {
        yield return ("Splash", -6f, -3.2f, 6f, 3.2f, c => Splash(c, bold));
        yield return ("ExitPanel", -3.2f, -1.6f, 3.2f, 1.6f, c => TopPanelPainter.Panel(c, 3.2f, 1.6f));
        yield return ("ExitButton", -1.05f, -0.35f, 1.05f, 0.35f, c => TopPanelPainter.Pill(c, 1.05f, 0.35f, ExitRed, null, bold, 0f));
        yield return ("ExitCancelButton", -1.05f, -0.35f, 1.05f, 0.35f, c => TopPanelPainter.Pill(c, 1.05f, 0.35f, TopPanelPainter.Slate, null, bold, 0f));
        yield return ("HeadphonesPanel", -3.6f, -1.9f, 3.6f, 1.9f, HeadphonesPanel);
        yield return ("HeadphonesClose", -0.35f, -0.35f, 0.35f, 0.35f, c => TopPanelPainter.RoundButton(c, 0.35f, TopPanelPainter.Slate, Cross));
        yield return ("CheckBoxOff", -0.25f, -0.25f, 0.25f, 0.25f, c => CheckBox(c, 0.25f, ticked: false));
        yield return ("CheckBoxOn", -0.25f, -0.25f, 0.25f, 0.25f, c => CheckBox(c, 0.25f, ticked: true));
        // 256 pixels square at the art's 140.625 pixels per unit: the window's and the desktop menu's icon.
        const float Icon = 128f / Kestrom.ArtGen.Units.PixelsPerUnit;
        yield return ("WindowIcon", -Icon, -Icon, Icon, Icon, c => Emblem(c, Icon * 0.98f));
    }

    /// <summary>The emblem above the name and a thin chrome rule between "KESTROM" and "PERCUSSION".</summary>
    public static void Splash(SKCanvas canvas, SKTypeface bold)
    {
        // A gradient, not a blur: a blur's mask is cut square at the picture's edges and shows on the backdrop.
        using (var glow = Fill(SKShader.CreateRadialGradient(new SKPoint(0f, -1.05f), 2.1f,
                   [TopPanelPainter.Amber.Alpha(0.26f), TopPanelPainter.Amber.Alpha(0.08f), TopPanelPainter.Amber.Alpha(0f)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(0f, -1.05f, 2.1f, glow);
        }

        canvas.Save();
        canvas.Translate(0f, -1.05f);
        Emblem(canvas, 1.75f);
        canvas.Restore();

        using (var name = TextPaths.Centered("KESTROM", bold, 1.05f, 0f, 1.55f, 0.09f))
        {
            ChromeText(canvas, name, 1.05f);
        }

        using (var rule = Fill(Horizontal(-3.6f, 3.6f, [Rgb(120, 124, 132, 0), Rgb(236, 240, 246), Rgb(120, 124, 132, 0)], [0f, 0.5f, 1f])))
        {
            canvas.DrawRect(new SKRect(-3.6f, 2.22f, 3.6f, 2.26f), rule);
        }

        using var sub = TextPaths.Centered("PERCUSSION", bold, 0.42f, 0f, 2.72f, 0.2f);
        using var fill = Fill(TopPanelPainter.Amber);
        canvas.DrawPath(sub, fill);
    }

    private static void ChromeText(SKCanvas canvas, SKPath path, float size)
    {
        using (var shadow = Blurred(SKColors.Black.Alpha(0.7f), size * 0.04f))
        {
            canvas.Save();
            canvas.Translate(size * 0.02f, size * 0.05f);
            canvas.DrawPath(path, shadow);
            canvas.Restore();
        }

        var b = path.Bounds;
        using var chrome = Fill(Vertical(b.Top, b.Bottom, [Rgb(252, 252, 254), Rgb(196, 200, 208), Rgb(120, 124, 132), Rgb(226, 230, 236)], [0f, 0.45f, 0.55f, 1f]));
        canvas.DrawPath(path, chrome);
    }

    /// <summary>A snare seen from above: chrome hoop, lugs, a warm coated head with its lit centre, and two
    /// crossed sticks over it. Scaled to <paramref name="radius"/>.</summary>
    public static void Emblem(SKCanvas canvas, float radius)
    {
        SoftShadow(canvas, 0f, radius * 0.05f, radius * 0.95f, radius * 0.95f, 0.6f, radius * 0.05f);
        using (var hoop = Fill(SKShader.CreateSweepGradient(new SKPoint(0f, 0f),
                   [Rgb(250, 250, 252), Rgb(120, 124, 132), Rgb(236, 240, 246), Rgb(90, 94, 102), Rgb(250, 250, 252)], [0f, 0.25f, 0.5f, 0.75f, 1f])))
        {
            canvas.DrawCircle(0f, 0f, radius * 0.92f, hoop);
        }

        using (var lug = Fill(Rgb(210, 214, 222)))
        {
            for (int i = 0; i < 8; i++)
            {
                float a = (i + 0.5f) * MathF.PI / 4f;
                canvas.DrawCircle(MathF.Cos(a) * radius * 0.85f, MathF.Sin(a) * radius * 0.85f, radius * 0.045f, lug);
            }
        }

        float head = radius * 0.76f;
        using (var skin = Fill(SKShader.CreateRadialGradient(new SKPoint(-head * 0.25f, -head * 0.3f), head * 1.4f,
                   [Rgb(252, 244, 226), Rgb(232, 214, 182), Rgb(170, 140, 100)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(0f, 0f, head, skin);
        }

        using (var dot = Fill(TopPanelPainter.Amber.Alpha(0.85f)))
        {
            canvas.DrawCircle(0f, 0f, head * 0.32f, dot);
        }

        Stick(canvas, radius, -38f);
        Stick(canvas, radius, 38f);
    }

    private static void Stick(SKCanvas canvas, float radius, float degrees)
    {
        canvas.Save();
        canvas.RotateDegrees(degrees);
        float length = radius * 1.05f, w = radius * 0.075f;
        using (var shadow = Blurred(SKColors.Black.Alpha(0.45f), w * 0.5f))
        {
            canvas.DrawRoundRect(new SKRect(-w + w * 0.6f, -length + w, w + w * 0.6f, length + w), w, w, shadow);
        }

        using (var wood = Fill(Horizontal(-w, w, [Rgb(250, 214, 150), Rgb(214, 160, 88), Rgb(140, 92, 44)], [0f, 0.45f, 1f])))
        {
            var path = new SKPath();
            path.MoveTo(-w * 0.45f, -length);
            path.LineTo(w * 0.45f, -length);
            path.LineTo(w, -length * 0.55f);
            path.LineTo(w, length);
            path.LineTo(-w, length);
            path.LineTo(-w, -length * 0.55f);
            path.Close();
            canvas.DrawPath(path, wood);
            path.Dispose();
        }

        using var tip = Fill(Rgb(252, 232, 196));
        canvas.DrawOval(Oval(0f, -length, w * 0.7f, w * 0.9f), tip);
        canvas.Restore();
    }

    /// <summary>The hint's panel with the headphones drawn on its left.</summary>
    public static void HeadphonesPanel(SKCanvas canvas)
    {
        TopPanelPainter.Panel(canvas, 3.6f, 1.9f);
        canvas.Save();
        canvas.Translate(-2.2f, 0.05f);
        Headphones(canvas, 0.82f);
        canvas.Restore();
    }

    /// <summary>Over-ear headphones: a chrome band over two dark cups with amber cushions.</summary>
    public static void Headphones(SKCanvas canvas, float size)
    {
        using (var band = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.16f, StrokeCap = SKStrokeCap.Round,
                   Shader = Vertical(-size, 0f, [Rgb(246, 248, 252), Rgb(150, 154, 162), Rgb(90, 94, 102)], [0f, 0.5f, 1f]) })
        {
            canvas.DrawArc(new SKRect(-size * 0.8f, -size * 0.95f, size * 0.8f, size * 0.65f), 180f, 180f, false, band);
        }

        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * size * 0.74f;
            SoftShadow(canvas, x, size * 0.28f, size * 0.26f, size * 0.42f, 0.5f, size * 0.05f);
            var cup = new SKRect(x - size * 0.24f, -size * 0.12f, x + size * 0.24f, size * 0.62f);
            using (var shell = Fill(Vertical(cup.Top, cup.Bottom, [Rgb(70, 72, 82), Rgb(28, 28, 34), Rgb(12, 12, 16)], [0f, 0.5f, 1f])))
            {
                canvas.DrawRoundRect(cup, size * 0.2f, size * 0.2f, shell);
            }

            // The cushion on the cup's inner face, where it meets the ear.
            float inner = x - side * size * 0.02f;
            var cushion = new SKRect(Math.Min(inner, inner - side * size * 0.2f), cup.Top + size * 0.05f,
                Math.Max(inner, inner - side * size * 0.2f), cup.Bottom - size * 0.05f);
            using var pad = Fill(Vertical(cushion.Top, cushion.Bottom, [Lerp(TopPanelPainter.Amber, SKColors.White, 0.25f), TopPanelPainter.Amber.Shade(0.6f)], [0f, 1f]));
            canvas.DrawRoundRect(cushion, size * 0.08f, size * 0.08f, pad);
        }
    }

    /// <summary>The close button's cross.</summary>
    public static void Cross(SKCanvas canvas, float inner)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = inner * 0.2f, StrokeCap = SKStrokeCap.Round, Color = SKColors.White };
        float s = inner * 0.38f;
        canvas.DrawLine(-s, -s, s, s, paint);
        canvas.DrawLine(-s, s, s, -s, paint);
    }

    /// <summary>A light inset box; ticked, an amber tick in it.</summary>
    public static void CheckBox(SKCanvas canvas, float half, bool ticked)
    {
        var rect = new SKRect(-half * 0.92f, -half * 0.92f, half * 0.92f, half * 0.92f);
        float r = half * 0.25f;
        using (var well = Fill(Vertical(rect.Top, rect.Bottom, [Rgb(200, 198, 192), Rgb(246, 244, 238)], [0f, 0.35f])))
        {
            canvas.DrawRoundRect(rect, r, r, well);
        }

        using (var edge = Stroke(Rgb(236, 240, 246), half * 0.08f))
        {
            canvas.DrawRoundRect(rect, r, r, edge);
        }

        if (!ticked)
        {
            return;
        }

        using var tick = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = half * 0.26f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            Color = TopPanelPainter.Amber.Shade(0.8f),
        };
        using var path = new SKPath();
        path.MoveTo(-half * 0.5f, 0f);
        path.LineTo(-half * 0.12f, half * 0.4f);
        path.LineTo(half * 0.55f, -half * 0.5f);
        canvas.DrawPath(path, tick);
    }
}
