using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// The strip above the kit and the record-end popup: a dark brushed band with a chrome lower edge,
/// round chrome-ringed buttons in the sound-set badge's glossy style (record, stop, play, list), the
/// mode indicator's two pill faces, and the popup's panel, name field and buttons.
/// </summary>
public static class TopPanelPainter
{
    public static readonly SKColor RecordRed = Rgb(226, 38, 44);
    public static readonly SKColor PlayGreen = Rgb(40, 176, 96);
    public static readonly SKColor Amber = Rgb(238, 170, 56);
    public static readonly SKColor Slate = Rgb(70, 74, 86);
    public static readonly SKColor DemoBlue = Rgb(44, 140, 236);

    /// <summary>Every picture of the strip and the popup: name, bounds (left, top, right, bottom) and painter.
    /// The names are the ones the game's top panel looks up.</summary>
    public static IEnumerable<(string Name, float Left, float Top, float Right, float Bottom, Action<SKCanvas> Draw)> Sprites(SKTypeface bold)
    {
        const float StripHalfHeight = 0.625f, Button = 0.45f;
        yield return ("TopStrip", -1f, -StripHalfHeight, 1f, StripHalfHeight, c => Strip(c, 1f, StripHalfHeight * 2f));
        yield return ("TopRecordOff", -Button, -Button, Button, Button, c => RoundButton(c, Button, Slate, (k, r) => RecordDot(k, r, on: false)));
        yield return ("TopRecordOn", -Button, -Button, Button, Button, c => RoundButton(c, Button, RecordRed, (k, r) => RecordDot(k, r, on: true), lit: true));
        yield return ("TopPlay", -Button, -Button, Button, Button, c => RoundButton(c, Button, PlayGreen, PlayTriangle));
        yield return ("TopStop", -Button, -Button, Button, Button, c => RoundButton(c, Button, Amber, StopSquare, lit: true));
        yield return ("TopList", -Button, -Button, Button, Button, c => RoundButton(c, Button, Slate, ListLines));
        yield return ("TopModeFreePlay", -1.15f, -0.39f, 1.15f, 0.39f, c => Pill(c, 1.15f, 0.39f, Amber.Shade(0.85f), "FREE PLAY", bold, 0.26f));
        yield return ("TopModeDemoSong", -1.15f, -0.39f, 1.15f, 0.39f, c => Pill(c, 1.15f, 0.39f, DemoBlue, "DEMO SONG", bold, 0.26f));
        yield return ("PopupPanel", -3.2f, -1.8f, 3.2f, 1.8f, c => Panel(c, 3.2f, 1.8f));
        yield return ("PopupField", -2.6f, -0.36f, 2.6f, 0.36f, c => Field(c, 2.6f, 0.36f));
        yield return ("PopupButton", -1.05f, -0.35f, 1.05f, 0.35f, c => Pill(c, 1.05f, 0.35f, Amber, null, bold, 0f));
        yield return ("PopupButtonQuiet", -1.05f, -0.35f, 1.05f, 0.35f, c => Pill(c, 1.05f, 0.35f, Slate, null, bold, 0f));
    }

    /// <summary>The band, drawn narrow: it has no detail across, so the game stretches it to the view's width.</summary>
    public static void Strip(SKCanvas canvas, float halfWidth, float height)
    {
        float top = -height / 2f, bottom = height / 2f;
        using (var band = Fill(Vertical(top, bottom, [Rgb(30, 30, 36, 245), Rgb(16, 16, 20, 240), Rgb(8, 8, 10, 235)], [0f, 0.6f, 1f])))
        {
            canvas.DrawRect(new SKRect(-halfWidth, top, halfWidth, bottom), band);
        }

        // A faint sheen along the top, and the chrome lip that separates the strip from the stage.
        using (var sheen = Fill(Vertical(top, top + height * 0.35f, [SKColors.White.Alpha(0.07f), SKColors.White.Alpha(0f)], [0f, 1f])))
        {
            canvas.DrawRect(new SKRect(-halfWidth, top, halfWidth, top + height * 0.35f), sheen);
        }

        float lip = 0.045f;
        using var chrome = Fill(Vertical(bottom - lip, bottom, [Rgb(236, 240, 246), Rgb(128, 134, 143), Rgb(48, 52, 58)], [0f, 0.5f, 1f]));
        canvas.DrawRect(new SKRect(-halfWidth, bottom - lip, halfWidth, bottom), chrome);
    }

    /// <summary>A round button: the chrome ring and glossy disc of the badges, in <paramref name="color"/>,
    /// with its symbol drawn by <paramref name="symbol"/> in the disc's inner radius.</summary>
    public static void RoundButton(SKCanvas canvas, float radius, SKColor color, Action<SKCanvas, float> symbol, bool lit = false)
    {
        if (lit)
        {
            using var glow = Blurred(color.Alpha(0.75f), radius * 0.16f);
            canvas.DrawCircle(0f, 0f, radius * 0.95f, glow);
        }

        SoftShadow(canvas, 0f, radius * 0.06f, radius * 0.9f, radius * 0.9f, 0.55f, radius * 0.06f);
        using (var ring = Fill(SKShader.CreateLinearGradient(new SKPoint(0f, -radius), new SKPoint(0f, radius),
                   [Rgb(250, 250, 252), Rgb(170, 174, 182), Rgb(110, 114, 122)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(0f, 0f, radius * 0.88f, ring);
        }

        float inner = radius * 0.76f;
        using (var disc = Fill(SKShader.CreateRadialGradient(new SKPoint(-inner * 0.3f, -inner * 0.4f), inner * 1.5f,
                   [Lerp(color, SKColors.White, 0.3f), color, color.Shade(0.45f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(0f, 0f, inner, disc);
        }

        symbol(canvas, inner);

        using var gloss = Fill(Vertical(-inner, 0f, [SKColors.White.Alpha(0.34f), SKColors.White.Alpha(0.03f)], [0f, 1f]));
        canvas.DrawOval(Oval(0f, -inner * 0.45f, inner * 0.8f, inner * 0.5f), gloss);
    }

    private static void Shadowed(SKCanvas canvas, SKPath path, float inner, SKColor ink)
    {
        using var shadow = Blurred(SKColors.Black.Alpha(0.5f), inner * 0.05f);
        canvas.Save();
        canvas.Translate(inner * 0.03f, inner * 0.05f);
        canvas.DrawPath(path, shadow);
        canvas.Restore();
        using var fill = Fill(ink);
        canvas.DrawPath(path, fill);
    }

    /// <summary>The record symbol: a dot, red on dark when idle, white-hot on red while recording.</summary>
    public static void RecordDot(SKCanvas canvas, float inner, bool on)
    {
        using var path = new SKPath();
        path.AddCircle(0f, 0f, inner * 0.42f);
        Shadowed(canvas, path, inner, on ? Rgb(255, 236, 232) : RecordRed);
    }

    public static void PlayTriangle(SKCanvas canvas, float inner)
    {
        using var path = new SKPath();
        float s = inner * 0.5f;
        path.MoveTo(-s * 0.7f, -s);
        path.LineTo(s * 1.05f, 0f);
        path.LineTo(-s * 0.7f, s);
        path.Close();
        Shadowed(canvas, path, inner, SKColors.White);
    }

    public static void StopSquare(SKCanvas canvas, float inner)
    {
        using var path = new SKPath();
        float s = inner * 0.38f;
        path.AddRoundRect(new SKRect(-s, -s, s, s), s * 0.18f, s * 0.18f);
        Shadowed(canvas, path, inner, SKColors.White);
    }

    /// <summary>Three lines with bullets: the recorded songs.</summary>
    public static void ListLines(SKCanvas canvas, float inner)
    {
        using var path = new SKPath();
        float w = inner * 0.5f, h = inner * 0.1f;
        for (int i = -1; i <= 1; i++)
        {
            float y = i * inner * 0.3f;
            path.AddCircle(-w * 0.95f, y, h * 0.75f);
            path.AddRoundRect(new SKRect(-w * 0.55f, y - h / 2f, w, y + h / 2f), h / 2f, h / 2f);
        }

        Shadowed(canvas, path, inner, SKColors.White);
    }

    /// <summary>A pill with spaced capitals: the mode indicator's faces and the popup's buttons.</summary>
    public static void Pill(SKCanvas canvas, float halfWidth, float halfHeight, SKColor color, string? text, SKTypeface bold, float textSize)
    {
        float r = halfHeight;
        SoftShadow(canvas, 0f, halfHeight * 0.12f, halfWidth, halfHeight, 0.5f, halfHeight * 0.12f);
        using (var rim = Fill(Vertical(-halfHeight, halfHeight, [Rgb(236, 240, 246), Rgb(140, 146, 154), Rgb(62, 66, 72)], [0f, 0.5f, 1f])))
        {
            canvas.DrawRoundRect(new SKRect(-halfWidth, -halfHeight, halfWidth, halfHeight), r, r, rim);
        }

        float inset = halfHeight * 0.14f;
        var face = new SKRect(-halfWidth + inset, -halfHeight + inset, halfWidth - inset, halfHeight - inset);
        using (var body = Fill(Vertical(face.Top, face.Bottom, [Lerp(color, SKColors.White, 0.25f), color, color.Shade(0.55f)], [0f, 0.5f, 1f])))
        {
            canvas.DrawRoundRect(face, r - inset, r - inset, body);
        }

        using (var gloss = Fill(Vertical(face.Top, face.MidY, [SKColors.White.Alpha(0.3f), SKColors.White.Alpha(0.02f)], [0f, 1f])))
        {
            canvas.DrawRoundRect(new SKRect(face.Left + inset, face.Top, face.Right - inset, face.MidY), r * 0.6f, r * 0.6f, gloss);
        }

        if (text is null)
        {
            return;
        }

        using var path = TextPaths.Centered(text, bold, textSize, 0f, 0f, textSize * 0.08f);
        Shadowed(canvas, path, halfHeight, SKColors.White);
    }

    /// <summary>The popup's panel: a dark rounded plate with a chrome rim and a soft drop shadow.</summary>
    public static void Panel(SKCanvas canvas, float halfWidth, float halfHeight)
    {
        float r = 0.28f;
        SoftShadow(canvas, 0f, 0.08f, halfWidth * 0.98f, halfHeight * 0.98f, 0.6f, 0.1f);
        var outer = new SKRect(-halfWidth + 0.06f, -halfHeight + 0.06f, halfWidth - 0.06f, halfHeight - 0.06f);
        using (var rim = Fill(Vertical(outer.Top, outer.Bottom, [Rgb(236, 240, 246), Rgb(128, 134, 143), Rgb(48, 52, 58)], [0f, 0.45f, 1f])))
        {
            canvas.DrawRoundRect(outer, r, r, rim);
        }

        var inner = new SKRect(outer.Left + 0.05f, outer.Top + 0.05f, outer.Right - 0.05f, outer.Bottom - 0.05f);
        using var body = Fill(Vertical(inner.Top, inner.Bottom, [Rgb(40, 40, 48), Rgb(22, 22, 28), Rgb(14, 14, 18)], [0f, 0.5f, 1f]));
        canvas.DrawRoundRect(inner, r - 0.05f, r - 0.05f, body);
    }

    /// <summary>The name field: a light inset well.</summary>
    public static void Field(SKCanvas canvas, float halfWidth, float halfHeight)
    {
        float r = halfHeight * 0.4f;
        var rect = new SKRect(-halfWidth, -halfHeight, halfWidth, halfHeight);
        using (var well = Fill(Vertical(rect.Top, rect.Bottom, [Rgb(200, 198, 192), Rgb(246, 244, 238)], [0f, 0.35f])))
        {
            canvas.DrawRoundRect(rect, r, r, well);
        }

        using var edge = Stroke(Rgb(110, 106, 100), 0.02f);
        canvas.DrawRoundRect(rect, r, r, edge);
    }
}
