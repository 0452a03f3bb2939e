using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// The settings panel's pictures: the sections' title plates, the switches (a pill with a sliding lamp at its
/// right end, amber when on), the sound-set buttons and the latency choices in the same plate, the tempo arrows, the tempo's display and the click
/// volume's groove and knob. Each is drawn at the size of the canvas rectangle the game stretches it over
/// (800 canvas units span the view's 10.24 world units); the words are the game's own labels, drawn over
/// them. The panel's backdrop is the demo panels' smoked glass.
/// </summary>
public static class SettingsPanelPainter
{
    private const float CanvasUnit = DemoPanelsPainter.CanvasUnit;

    private static readonly SKColor Amber = Rgb(237, 171, 56);
    private static readonly SKColor AmberDeep = Rgb(176, 108, 24);
    private static readonly SKColor Steel = Rgb(78, 76, 88);
    private static readonly SKColor SteelDark = Rgb(44, 42, 50);

    // The layout's sizes, in canvas units (the builder's: a panel 400 wide, 376 inside its margins).
    private const float Inner = 376f, Row = 40f, Half = (Inner - 10f) / 2f, Set = (Inner - 20f) / 3f;

    public static void AddTo(Action<string, float, float, float, float, Action<SKCanvas>> add)
    {
        Centred(add, "SettingsSection", Inner, 24, SectionPlate);
        Centred(add, "SettingsSwitchOn", Half, Row, (c, w, h) => Switch(c, w, h, on: true));
        Centred(add, "SettingsSwitchOff", Half, Row, (c, w, h) => Switch(c, w, h, on: false));
        Centred(add, "SettingsWideSwitchOn", Inner, Row, (c, w, h) => Switch(c, w, h, on: true));
        Centred(add, "SettingsWideSwitchOff", Inner, Row, (c, w, h) => Switch(c, w, h, on: false));
        Centred(add, "SettingsSetOn", Set, Row, (c, w, h) => SetButton(c, w, h, on: true));
        Centred(add, "SettingsSetOff", Set, Row, (c, w, h) => SetButton(c, w, h, on: false));
        Centred(add, "SettingsChoiceOn", Set, Row, (c, w, h) => SetButton(c, w, h, on: true, badge: false));
        Centred(add, "SettingsChoiceOff", Set, Row, (c, w, h) => SetButton(c, w, h, on: false, badge: false));
        Centred(add, "SettingsArrowDown", 64, Row, (c, w, h) => Arrow(c, w, h, up: false));
        Centred(add, "SettingsArrowUp", 64, Row, (c, w, h) => Arrow(c, w, h, up: true));
        Centred(add, "SettingsTempoPlate", Inner - 2 * (64 + 10), Row, TempoPlate);
        Centred(add, "SettingsSliderTrack", Inner - 136, 14, Groove);
        Centred(add, "SettingsSliderKnob", 28, 36, Knob);
    }

    private static void Centred(Action<string, float, float, float, float, Action<SKCanvas>> add, string name, float w, float h, Action<SKCanvas, float, float> draw)
    {
        float hw = w * CanvasUnit / 2f, hh = h * CanvasUnit / 2f;
        add(name, -hw, -hh, hw, hh, c => draw(c, hw * 2f, hh * 2f));
    }

    private static SKRoundRect Rounded(float w, float h, float inset, float radius) =>
        new(new SKRect(-w / 2f + inset, -h / 2f + inset, w / 2f - inset, h / 2f - inset), radius, radius);

    /// <summary>A section's title plate: a slate strip that fades out to the right, an amber tick at its left.</summary>
    private static void SectionPlate(SKCanvas canvas, float w, float h)
    {
        float r = h * 0.3f;
        using var plate = Rounded(w, h, Units.Px, r);
        using (var fill = Fill(Horizontal(-w / 2f, w / 2f, [Rgb(70, 66, 80, 235), Rgb(46, 43, 54, 200), Rgb(30, 28, 36, 90)], [0f, 0.55f, 1f])))
            canvas.DrawRoundRect(plate, fill);
        using (var line = Stroke(Amber.Alpha(0.35f), 1.2f * Units.Px))
            canvas.DrawLine(-w / 2f + r, h / 2f - 1.5f * Units.Px, w / 2f - r, h / 2f - 1.5f * Units.Px, line);
        using var tick = Fill(Amber);
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(-w / 2f + 3f * Units.Px, -h * 0.32f, -w / 2f + 7f * Units.Px, h * 0.32f), Units.Px, Units.Px), tick);
    }

    /// <summary>A switch: a pill (amber when on, steel when off) with a track at its right end and a lamp that
    /// sits right and glows when on, left and dark when off, so on and off read apart without colour too.</summary>
    private static void Switch(SKCanvas canvas, float w, float h, bool on)
    {
        float r = h / 2f - 2f * Units.Px;
        using var pill = Rounded(w, h, 2f * Units.Px, r);
        SoftShadow(canvas, 0f, h * 0.08f, w / 2f - r * 0.4f, h / 2f - Units.Px, 0.4f, 3f * Units.Px);
        var colours = on ? new[] { Lerp(Amber, SKColors.White, 0.25f), Amber, AmberDeep } : new[] { Rgb(92, 90, 102), Steel, SteelDark };
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, colours, [0f, 0.45f, 1f])))
            canvas.DrawRoundRect(pill, fill);
        using (var gloss = Fill(Vertical(-h / 2f, 0f, [SKColors.White.Alpha(on ? 0.3f : 0.14f), SKColors.White.Alpha(0f)], [0f, 1f])))
            canvas.DrawRoundRect(Rounded(w - 8f * Units.Px, h / 2f, 0f, r / 2f), gloss);
        using (var edge = Stroke((on ? AmberDeep.Shade(0.7f) : SKColors.Black).Alpha(0.6f), 1.5f * Units.Px))
            canvas.DrawRoundRect(pill, edge);

        // The track: 34 canvas units long at the right end; the lamp rides in it.
        float trackW = 34f * CanvasUnit, trackH = h * 0.42f, cx = w / 2f - 8f * CanvasUnit - trackW / 2f;
        var track = new SKRoundRect(new SKRect(cx - trackW / 2f, -trackH / 2f, cx + trackW / 2f, trackH / 2f), trackH / 2f, trackH / 2f);
        using (var groove = Fill(Rgb(18, 16, 20).Alpha(on ? 0.55f : 0.8f)))
            canvas.DrawRoundRect(track, groove);
        float lr = trackH / 2f - 1.5f * Units.Px;
        float lx = on ? cx + trackW / 2f - trackH / 2f : cx - trackW / 2f + trackH / 2f;
        if (on)
        {
            using var halo = Blurred(Rgb(255, 240, 190).Alpha(0.85f), lr * 0.7f);
            canvas.DrawCircle(lx, 0f, lr * 1.15f, halo);
            using var lamp = Fill(SKShader.CreateRadialGradient(new SKPoint(lx - lr * 0.3f, -lr * 0.3f), lr * 1.3f,
                [SKColors.White, Rgb(255, 226, 150), Amber], [0f, 0.45f, 1f], SKShaderTileMode.Clamp));
            canvas.DrawCircle(lx, 0f, lr, lamp);
        }
        else
        {
            using var knob = Fill(SKShader.CreateRadialGradient(new SKPoint(lx - lr * 0.3f, -lr * 0.3f), lr * 1.3f,
                [Rgb(170, 168, 178), Rgb(110, 108, 118), Rgb(70, 68, 78)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp));
            canvas.DrawCircle(lx, 0f, lr, knob);
        }
    }

    /// <summary>A sound-set button: a rounded plate, steel with a dark well for the set's badge, or amber-rimmed
    /// and lit when it is the chosen set. Without the well, the plate of a choice that is only a word (the latency).</summary>
    private static void SetButton(SKCanvas canvas, float w, float h, bool on, bool badge = true)
    {
        float r = h * 0.28f;
        using var plate = Rounded(w, h, 2f * Units.Px, r);
        SoftShadow(canvas, 0f, h * 0.08f, w / 2f - r * 0.5f, h / 2f - Units.Px, 0.4f, 3f * Units.Px);
        var colours = on ? new[] { Rgb(96, 72, 40), Rgb(70, 50, 26) } : new[] { Rgb(74, 72, 84), SteelDark };
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, colours, [0f, 1f])))
            canvas.DrawRoundRect(plate, fill);
        using (var edge = Stroke(on ? Amber : SKColors.White.Alpha(0.16f), (on ? 2.5f : 1.2f) * Units.Px))
            canvas.DrawRoundRect(plate, edge);
        if (on)
        {
            using var inner = Rounded(w, h, 5f * Units.Px, r * 0.8f);
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f * Units.Px, Color = Amber.Alpha(0.4f),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f * Units.Px) };
            canvas.DrawRoundRect(inner, ring);
        }
        if (!badge) return;
        // The badge's well, where the set's icon sits (10 + 21 canvas units from the left).
        float wx = -w / 2f + 31f * CanvasUnit, wr = 23f * CanvasUnit;
        using var well = Fill(SKColors.Black.Alpha(0.35f));
        canvas.DrawCircle(wx, 0f, wr, well);
    }

    /// <summary>A tempo arrow: a steel key with a bold triangle, pointing down (slower) or up (faster).</summary>
    private static void Arrow(SKCanvas canvas, float w, float h, bool up)
    {
        float r = h * 0.3f;
        using var key = Rounded(w, h, 2f * Units.Px, r);
        SoftShadow(canvas, 0f, h * 0.08f, w / 2f - r * 0.4f, h / 2f - Units.Px, 0.45f, 3f * Units.Px);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(104, 102, 114), Steel, SteelDark], [0f, 0.45f, 1f])))
            canvas.DrawRoundRect(key, fill);
        using (var edge = Stroke(Amber.Alpha(0.6f), 1.5f * Units.Px))
            canvas.DrawRoundRect(key, edge);
        float s = h * 0.24f, dir = up ? -1f : 1f;
        using var triangle = new SKPath();
        triangle.MoveTo(-s * 1.15f, -dir * s * 0.7f);
        triangle.LineTo(s * 1.15f, -dir * s * 0.7f);
        triangle.LineTo(0f, dir * s * 0.85f);
        triangle.Close();
        using var shadow = Blurred(SKColors.Black.Alpha(0.5f), 1.2f * Units.Px);
        canvas.Save();
        canvas.Translate(0f, 1.5f * Units.Px);
        canvas.DrawPath(triangle, shadow);
        canvas.Restore();
        using var ink = Fill(Lerp(Amber, SKColors.White, 0.35f));
        canvas.DrawPath(triangle, ink);
    }

    /// <summary>The tempo's display: a recessed dark window with a faint amber glow, like a drum machine's.</summary>
    private static void TempoPlate(SKCanvas canvas, float w, float h)
    {
        float r = h * 0.25f;
        using var window = Rounded(w, h, 2f * Units.Px, r);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(8, 7, 10, 250), Rgb(26, 22, 28, 250)], [0f, 1f])))
            canvas.DrawRoundRect(window, fill);
        using (var glow = Fill(EllipticRadial(0f, 0f, w * 0.45f, h * 0.5f, [Amber.Alpha(0.12f), Amber.Alpha(0f)], [0f, 1f])))
            canvas.DrawRoundRect(window, glow);
        using (var inner = Stroke(SKColors.Black.Alpha(0.8f), 2f * Units.Px))
            canvas.DrawRoundRect(window, inner);
        using var rim = Stroke(SKColors.White.Alpha(0.14f), 1.2f * Units.Px);
        canvas.DrawRoundRect(Rounded(w, h, Units.Px, r), rim);
    }

    /// <summary>The click volume's groove: a dark slot with a light lower lip.</summary>
    private static void Groove(SKCanvas canvas, float w, float h)
    {
        using var slot = Rounded(w, h, Units.Px, h / 2f - Units.Px);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(6, 5, 8), Rgb(34, 32, 40)], [0f, 1f])))
            canvas.DrawRoundRect(slot, fill);
        using var lip = Stroke(SKColors.White.Alpha(0.18f), 1.2f * Units.Px);
        canvas.DrawRoundRect(slot, lip);
    }

    /// <summary>The click volume's knob: a chrome disc with an amber centre line.</summary>
    private static void Knob(SKCanvas canvas, float w, float h)
    {
        float r = MathF.Min(w, h) / 2f - 2f * Units.Px;
        SoftShadow(canvas, 0f, r * 0.15f, r, r, 0.5f, 2f * Units.Px);
        using (var disc = Fill(SKShader.CreateRadialGradient(new SKPoint(-r * 0.3f, -r * 0.4f), r * 1.6f,
                   [SKColors.White, Rgb(196, 198, 206), Rgb(110, 112, 122)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp)))
            canvas.DrawCircle(0f, 0f, r, disc);
        using (var edge = Stroke(SKColors.Black.Alpha(0.45f), 1.2f * Units.Px))
            canvas.DrawCircle(0f, 0f, r, edge);
        using var mark = Stroke(AmberDeep, 2.2f * Units.Px);
        canvas.DrawLine(0f, -r * 0.55f, 0f, r * 0.55f, mark);
    }
}
