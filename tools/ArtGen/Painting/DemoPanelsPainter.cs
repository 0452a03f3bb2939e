using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// The demo song's side panels (mode, rhythm patterns, play-along list): their backdrops, the two-state
/// radio buttons, the list's rows with their play and stop buttons, and the stage buttons that open the
/// panels. The game stretches each picture over a canvas rectangle of the size given here (800 canvas units
/// span the view's 10.24 world units), so they are drawn at that size; texts are the game's own labels.
/// The look is the stage's: smoked glass plates, a warm amber for what is on.
/// </summary>
public static class DemoPanelsPainter
{
    /// <summary>World units per canvas unit of the game's screen-space panels.</summary>
    public const float CanvasUnit = Units.ViewHeight / 800f;

    private static readonly SKColor Amber = Rgb(237, 171, 56);
    private static readonly SKColor AmberDeep = Rgb(176, 108, 24);
    private static readonly SKColor Smoke = Rgb(20, 17, 24);
    private static readonly SKColor Steel = Rgb(84, 82, 92);

    /// <summary>Adds every picture through <paramref name="add"/> (name, left, top, right, bottom, draw).</summary>
    public static void AddTo(Action<string, float, float, float, float, Action<SKCanvas>> add)
    {
        Centred(add, "DemoPanelBackdrop", 400, 688, (c, w, h) => Backdrop(c, w, h, rim: true));
        Centred(add, "DemoPanelHeader", 400, 84, (c, w, h) => Backdrop(c, w, h, rim: true));
        Centred(add, "DemoPanelList", 400, 604, (c, w, h) => Backdrop(c, w, h, rim: false));
        Centred(add, "DemoRadioOn", 320, 64, (c, w, h) => Radio(c, w, h, on: true));
        Centred(add, "DemoRadioOff", 320, 64, (c, w, h) => Radio(c, w, h, on: false));
        Centred(add, "DemoArrangementRow", 352, 52, Row);
        Centred(add, "DemoRowPlay", 96, 40, (c, w, h) => RowButton(c, w, h, playing: false));
        Centred(add, "DemoRowStop", 96, 40, (c, w, h) => RowButton(c, w, h, playing: true));
        Centred(add, "DemoStageButton", 108, 44, StageButton);
    }

    // A picture of w x h canvas units, drawn around its centre.
    private static void Centred(Action<string, float, float, float, float, Action<SKCanvas>> add, string name, float w, float h, Action<SKCanvas, float, float> draw)
    {
        float hw = w * CanvasUnit / 2f, hh = h * CanvasUnit / 2f;
        add(name, -hw, -hh, hw, hh, c => draw(c, hw * 2f, hh * 2f));
    }

    private static SKRoundRect Rounded(float w, float h, float inset, float radius) =>
        new(new SKRect(-w / 2f + inset, -h / 2f + inset, w / 2f - inset, h / 2f - inset), radius, radius);

    /// <summary>Smoked glass: nearly opaque so text on it reads over the lit stage, a faint sheen at the top,
    /// a hairline edge and, on a panel's top, a thin amber rim like the stage's footlights.</summary>
    private static void Backdrop(SKCanvas canvas, float w, float h, bool rim)
    {
        float r = MathF.Min(0.16f, h / 4f);
        using var body = Rounded(w, h, Units.Px, r);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(34, 29, 40, 250), Smoke.Alpha(0.98f), Rgb(12, 10, 14, 252)], [0f, 0.35f, 1f])))
            canvas.DrawRoundRect(body, fill);
        using (var sheen = Fill(Vertical(-h / 2f, -h / 2f + MathF.Min(0.6f, h * 0.4f), [SKColors.White.Alpha(0.07f), SKColors.White.Alpha(0f)], [0f, 1f])))
            canvas.DrawRoundRect(body, sheen);
        using (var edge = Stroke(SKColors.White.Alpha(0.14f), 1.5f * Units.Px))
            canvas.DrawRoundRect(body, edge);
        if (!rim) return;
        float y = -h / 2f + 2.5f * Units.Px;
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f * Units.Px, StrokeCap = SKStrokeCap.Round,
            Shader = Horizontal(-w / 2f + r, w / 2f - r, [Amber.Alpha(0f), Amber.Alpha(0.9f), Amber.Alpha(0f)], [0f, 0.5f, 1f]) };
        canvas.DrawLine(-w / 2f + r, y, w / 2f - r, y, glow);
    }

    /// <summary>A pill with a lamp at its left: lit amber when on, a dark ring when off.</summary>
    private static void Radio(SKCanvas canvas, float w, float h, bool on)
    {
        float r = h / 2f - 2f * Units.Px;
        using var pill = Rounded(w, h, 2f * Units.Px, r);
        SoftShadow(canvas, 0f, h * 0.08f, w / 2f - r * 0.4f, h / 2f - Units.Px, 0.45f, 3f * Units.Px);
        var colours = on ? new[] { Lerp(Amber, SKColors.White, 0.25f), Amber, AmberDeep } : new[] { Rgb(92, 90, 100), Steel, Rgb(52, 50, 58) };
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, colours, [0f, 0.45f, 1f])))
            canvas.DrawRoundRect(pill, fill);
        using (var gloss = Fill(Vertical(-h / 2f, 0f, [SKColors.White.Alpha(on ? 0.35f : 0.16f), SKColors.White.Alpha(0f)], [0f, 1f])))
            canvas.DrawRoundRect(Rounded(w - 8f * Units.Px, h / 2f, 0f, r / 2f), gloss);
        using (var edge = Stroke((on ? AmberDeep.Shade(0.7f) : SKColors.Black).Alpha(0.6f), 1.5f * Units.Px))
            canvas.DrawRoundRect(pill, edge);

        float lx = -w / 2f + h * 0.55f, lr = h * 0.2f;
        using var socket = Fill(Rgb(16, 14, 18).Alpha(0.85f));
        canvas.DrawCircle(lx, 0f, lr + 2.5f * Units.Px, socket);
        if (on)
        {
            using var halo = Blurred(Rgb(255, 236, 180).Alpha(0.8f), lr * 0.6f);
            canvas.DrawCircle(lx, 0f, lr * 1.1f, halo);
            using var lamp = Fill(SKShader.CreateRadialGradient(new SKPoint(lx - lr * 0.3f, -lr * 0.3f), lr * 1.3f,
                [SKColors.White, Rgb(255, 220, 140), Amber], [0f, 0.45f, 1f], SKShaderTileMode.Clamp));
            canvas.DrawCircle(lx, 0f, lr, lamp);
        }
        else
        {
            using var ring = Stroke(Rgb(150, 148, 158), 2f * Units.Px);
            canvas.DrawCircle(lx, 0f, lr * 0.8f, ring);
        }
    }

    /// <summary>A row of the play-along list: a darker slot with a hairline and a small amber tick at its left.</summary>
    private static void Row(SKCanvas canvas, float w, float h)
    {
        float r = h * 0.22f;
        using var slot = Rounded(w, h, Units.Px, r);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(46, 42, 52, 235), Rgb(30, 27, 34, 240)], [0f, 1f])))
            canvas.DrawRoundRect(slot, fill);
        using (var edge = Stroke(SKColors.White.Alpha(0.1f), 1.2f * Units.Px))
            canvas.DrawRoundRect(slot, edge);
        using var tick = Fill(Amber.Alpha(0.85f));
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(-w / 2f + 4f * Units.Px, -h * 0.3f, -w / 2f + 7f * Units.Px, h * 0.3f), Units.Px, Units.Px), tick);
    }

    /// <summary>The row's button: a play triangle on steel while silent, a stop square on amber while it plays.</summary>
    private static void RowButton(SKCanvas canvas, float w, float h, bool playing)
    {
        float r = h / 2f - Units.Px;
        using var pill = Rounded(w, h, Units.Px, r);
        var colours = playing ? new[] { Lerp(Amber, SKColors.White, 0.2f), AmberDeep } : new[] { Rgb(96, 94, 104), Rgb(56, 54, 62) };
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, colours, [0f, 1f])))
            canvas.DrawRoundRect(pill, fill);
        using (var edge = Stroke(SKColors.Black.Alpha(0.5f), 1.2f * Units.Px))
            canvas.DrawRoundRect(pill, edge);
        float s = h * 0.26f;
        using var ink = Fill(playing ? Rgb(30, 20, 10) : SKColors.White);
        if (playing)
        {
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(-s, -s, s, s), s * 0.2f, s * 0.2f), ink);
            return;
        }
        using var triangle = new SKPath();
        triangle.MoveTo(-s * 0.75f, -s * 1.1f);
        triangle.LineTo(s * 1.15f, 0f);
        triangle.LineTo(-s * 0.75f, s * 1.1f);
        triangle.Close();
        canvas.DrawPath(triangle, ink);
    }

    /// <summary>The stage buttons that open the panels: a small smoked plate with an amber edge.</summary>
    private static void StageButton(SKCanvas canvas, float w, float h)
    {
        float r = h * 0.3f;
        using var plate = Rounded(w, h, 2f * Units.Px, r);
        SoftShadow(canvas, 0f, h * 0.1f, w / 2f - r * 0.5f, h / 2f - Units.Px, 0.5f, 3f * Units.Px);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(40, 35, 46, 240), Rgb(16, 14, 18, 245)], [0f, 1f])))
            canvas.DrawRoundRect(plate, fill);
        using (var edge = Stroke(Amber.Alpha(0.7f), 1.5f * Units.Px))
            canvas.DrawRoundRect(plate, edge);
    }
}
