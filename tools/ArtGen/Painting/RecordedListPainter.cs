using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// The recorded-songs panel: the song rows with their play, export and delete buttons, the status strip
/// under the title, the plate and buttons of its questions (delete, export choice, replace), and the
/// placeholder shown while no song is saved. Drawn at the canvas sizes the game stretches them over
/// (800 canvas units span the view's 10.24 world units), in the side panels' look: smoked glass, steel,
/// amber for what is chosen, the record button's red for what cannot be undone.
/// </summary>
public static class RecordedListPainter
{
    private const float CanvasUnit = DemoPanelsPainter.CanvasUnit;

    private static readonly SKColor Amber = Rgb(237, 171, 56);
    private static readonly SKColor AmberDeep = Rgb(176, 108, 24);
    private static readonly SKColor RecordRed = Rgb(214, 54, 46);
    private static readonly SKColor RedDeep = Rgb(120, 24, 22);
    private static readonly SKColor Smoke = Rgb(20, 17, 24);

    /// <summary>Adds every picture through <paramref name="add"/> (name, left, top, right, bottom, draw).</summary>
    public static void AddTo(Action<string, float, float, float, float, Action<SKCanvas>> add)
    {
        Centred(add, "RecordedSongRow", 352, 52, Row);
        Centred(add, "RecordedSongPlay", 40, 40, (c, w, h) => RoundButton(c, w, Steel(), PlayGlyph));
        Centred(add, "RecordedSongExport", 40, 40, (c, w, h) => RoundButton(c, w, Steel(), ExportGlyph));
        Centred(add, "RecordedSongDelete", 40, 40, (c, w, h) => RoundButton(c, w, [Rgb(70, 40, 42), Rgb(44, 24, 26)], DeleteGlyph));
        Centred(add, "RecordedListStatus", 400, 60, Strip);
        Centred(add, "RecordedListPlate", 344, 236, Plate);
        Centred(add, "RecordedListButton", 140, 52, (c, w, h) => Pill(c, w, h, Steel(), SKColors.Black.Alpha(0.5f)));
        Centred(add, "RecordedListDangerButton", 140, 52, (c, w, h) => Pill(c, w, h, [Lerp(RecordRed, SKColors.White, 0.12f), RecordRed, RedDeep], RedDeep.Shade(0.6f)));
        Centred(add, "RecordedListChosenButton", 140, 52, (c, w, h) => Pill(c, w, h, [Lerp(Amber, SKColors.White, 0.25f), Amber, AmberDeep], AmberDeep.Shade(0.7f)));
        Centred(add, "RecordedListPlaceholder", 340, 260, Placeholder);
    }

    private static SKColor[] Steel() => [Rgb(104, 102, 112), Rgb(78, 76, 86), Rgb(52, 50, 58)];

    private static void Centred(Action<string, float, float, float, float, Action<SKCanvas>> add, string name, float w, float h, Action<SKCanvas, float, float> draw)
    {
        float hw = w * CanvasUnit / 2f, hh = h * CanvasUnit / 2f;
        add(name, -hw, -hh, hw, hh, c => draw(c, hw * 2f, hh * 2f));
    }

    private static SKRoundRect Rounded(float w, float h, float inset, float radius) =>
        new(new SKRect(-w / 2f + inset, -h / 2f + inset, w / 2f - inset, h / 2f - inset), radius, radius);

    /// <summary>A row: a darker slot with a hairline edge and, at its left, the record button's red lamp.</summary>
    private static void Row(SKCanvas canvas, float w, float h)
    {
        float r = h * 0.22f;
        using var slot = Rounded(w, h, Units.Px, r);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(48, 43, 54, 238), Rgb(30, 27, 34, 242)], [0f, 1f])))
            canvas.DrawRoundRect(slot, fill);
        using (var sheen = Fill(Vertical(-h / 2f, 0f, [SKColors.White.Alpha(0.06f), SKColors.White.Alpha(0f)], [0f, 1f])))
            canvas.DrawRoundRect(slot, sheen);
        using (var edge = Stroke(SKColors.White.Alpha(0.1f), 1.2f * Units.Px))
            canvas.DrawRoundRect(slot, edge);
        float lx = -w / 2f + 7f * Units.Px, lr = 2.6f * Units.Px;
        using var halo = Blurred(RecordRed.Alpha(0.6f), lr);
        canvas.DrawCircle(lx, -h * 0.14f, lr * 1.4f, halo);
        using var lamp = Fill(RecordRed);
        canvas.DrawCircle(lx, -h * 0.14f, lr, lamp);
    }

    /// <summary>A round button with a glyph in white, lit from above.</summary>
    private static void RoundButton(SKCanvas canvas, float d, SKColor[] colours, Action<SKCanvas, float> glyph)
    {
        float r = d / 2f - 1.5f * Units.Px;
        SoftShadow(canvas, 0f, d * 0.06f, r * 0.95f, r * 0.95f, 0.45f, 2f * Units.Px);
        var stops = colours.Length == 3 ? new[] { 0f, 0.5f, 1f } : new[] { 0f, 1f };
        using (var fill = Fill(Vertical(-r, r, colours, stops)))
            canvas.DrawCircle(0f, 0f, r, fill);
        using (var gloss = Fill(Vertical(-r, 0f, [SKColors.White.Alpha(0.22f), SKColors.White.Alpha(0f)], [0f, 1f])))
            canvas.DrawOval(Oval(0f, -r * 0.45f, r * 0.78f, r * 0.5f), gloss);
        using (var edge = Stroke(SKColors.Black.Alpha(0.55f), 1.2f * Units.Px))
            canvas.DrawCircle(0f, 0f, r, edge);
        glyph(canvas, r);
    }

    private static void PlayGlyph(SKCanvas canvas, float r)
    {
        float s = r * 0.42f;
        using var triangle = new SKPath();
        triangle.MoveTo(-s * 0.7f, -s);
        triangle.LineTo(s * 1.05f, 0f);
        triangle.LineTo(-s * 0.7f, s);
        triangle.Close();
        using var ink = Fill(SKColors.White);
        canvas.DrawPath(triangle, ink);
    }

    /// <summary>An arrow down into a tray: the take goes out into a file.</summary>
    private static void ExportGlyph(SKCanvas canvas, float r)
    {
        float s = r * 0.5f;
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.16f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = Amber };
        canvas.DrawLine(0f, -s, 0f, s * 0.35f, ink);
        using var head = new SKPath();
        head.MoveTo(-s * 0.5f, -s * 0.1f);
        head.LineTo(0f, s * 0.4f);
        head.LineTo(s * 0.5f, -s * 0.1f);
        canvas.DrawPath(head, ink);
        using var tray = new SKPath();
        tray.MoveTo(-s * 0.85f, s * 0.35f);
        tray.LineTo(-s * 0.85f, s * 0.85f);
        tray.LineTo(s * 0.85f, s * 0.85f);
        tray.LineTo(s * 0.85f, s * 0.35f);
        ink.Color = SKColors.White;
        canvas.DrawPath(tray, ink);
    }

    /// <summary>A bin with a lid, in the record red.</summary>
    private static void DeleteGlyph(SKCanvas canvas, float r)
    {
        float s = r * 0.48f;
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.12f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = Lerp(RecordRed, SKColors.White, 0.25f) };
        using var body = new SKPath();
        body.MoveTo(-s * 0.7f, -s * 0.5f);
        body.LineTo(-s * 0.55f, s);
        body.LineTo(s * 0.55f, s);
        body.LineTo(s * 0.7f, -s * 0.5f);
        canvas.DrawPath(body, ink);
        canvas.DrawLine(-s * 0.95f, -s * 0.62f, s * 0.95f, -s * 0.62f, ink);
        canvas.DrawLine(-s * 0.3f, -s * 0.85f, s * 0.3f, -s * 0.85f, ink);
        canvas.DrawLine(0f, -s * 0.2f, 0f, s * 0.7f, ink);
        canvas.DrawLine(-s * 0.3f, -s * 0.2f, -s * 0.25f, s * 0.7f, ink);
        canvas.DrawLine(s * 0.3f, -s * 0.2f, s * 0.25f, s * 0.7f, ink);
    }

    /// <summary>The status strip: smoked glass like the panel's, a hairline and an amber lamp at its left.</summary>
    private static void Strip(SKCanvas canvas, float w, float h)
    {
        using var body = Rounded(w, h, Units.Px, MathF.Min(0.1f, h / 4f));
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(30, 26, 36, 248), Smoke.Alpha(0.98f)], [0f, 1f])))
            canvas.DrawRoundRect(body, fill);
        using (var edge = Stroke(SKColors.White.Alpha(0.12f), 1.2f * Units.Px))
            canvas.DrawRoundRect(body, edge);
        using var tick = Fill(Amber.Alpha(0.8f));
        canvas.DrawRoundRect(new SKRoundRect(new SKRect(-w / 2f + 5f * Units.Px, -h * 0.28f, -w / 2f + 8f * Units.Px, h * 0.28f), Units.Px, Units.Px), tick);
    }

    /// <summary>A question's plate: a shadow, smoked glass a little lighter than the panel, an amber rim on top.</summary>
    private static void Plate(SKCanvas canvas, float w, float h)
    {
        float r = 0.14f;
        SoftShadow(canvas, 0f, h * 0.04f, w * 0.48f, h * 0.48f, 0.6f, 8f * Units.Px);
        using var body = Rounded(w, h, 4f * Units.Px, r);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(50, 44, 58, 252), Rgb(30, 26, 34, 252), Rgb(18, 15, 20, 254)], [0f, 0.4f, 1f])))
            canvas.DrawRoundRect(body, fill);
        using (var edge = Stroke(SKColors.White.Alpha(0.2f), 1.5f * Units.Px))
            canvas.DrawRoundRect(body, edge);
        float y = -h / 2f + 6f * Units.Px;
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f * Units.Px, StrokeCap = SKStrokeCap.Round,
            Shader = Horizontal(-w / 2f + r, w / 2f - r, [Amber.Alpha(0f), Amber.Alpha(0.95f), Amber.Alpha(0f)], [0f, 0.5f, 1f]) };
        canvas.DrawLine(-w / 2f + r, y, w / 2f - r, y, glow);
    }

    private static void Pill(SKCanvas canvas, float w, float h, SKColor[] colours, SKColor edgeColour)
    {
        float r = h * 0.3f;
        using var pill = Rounded(w, h, 2f * Units.Px, r);
        SoftShadow(canvas, 0f, h * 0.08f, w / 2f - r * 0.4f, h / 2f - Units.Px, 0.45f, 3f * Units.Px);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, colours, [0f, 0.45f, 1f])))
            canvas.DrawRoundRect(pill, fill);
        using (var gloss = Fill(Vertical(-h / 2f, 0f, [SKColors.White.Alpha(0.25f), SKColors.White.Alpha(0f)], [0f, 1f])))
            canvas.DrawRoundRect(Rounded(w - 8f * Units.Px, h / 2f, 0f, r / 2f), gloss);
        using (var edge = Stroke(edgeColour, 1.5f * Units.Px))
            canvas.DrawRoundRect(pill, edge);
    }

    /// <summary>The empty list: a plate with a take waiting to be made, a record lamp unlit over a dark track.</summary>
    private static void Placeholder(SKCanvas canvas, float w, float h)
    {
        float r = 0.14f;
        using var body = Rounded(w, h, 2f * Units.Px, r);
        using (var fill = Fill(Vertical(-h / 2f, h / 2f, [Rgb(38, 34, 44, 235), Rgb(22, 19, 26, 240)], [0f, 1f])))
            canvas.DrawRoundRect(body, fill);
        using (var edge = Stroke(SKColors.White.Alpha(0.1f), 1.2f * Units.Px))
            canvas.DrawRoundRect(body, edge);

        // A waveform track across the upper half, silent but for a few beats, and the record button over it.
        float cy = -h * 0.2f, left = -w * 0.38f, right = w * 0.38f;
        using (var track = Stroke(SKColors.White.Alpha(0.18f), 1.5f * Units.Px))
            canvas.DrawLine(left, cy, right, cy, track);
        using (var beat = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f * Units.Px, StrokeCap = SKStrokeCap.Round, Color = Amber.Alpha(0.55f) })
        {
            float[] at = [0.08f, 0.2f, 0.32f, 0.68f, 0.8f, 0.92f];
            float[] tall = [0.5f, 0.25f, 0.35f, 0.45f, 0.25f, 0.6f];
            for (int k = 0; k < at.Length; k++)
            {
                float x = left + (right - left) * at[k], hh = h * 0.12f * tall[k];
                canvas.DrawLine(x, cy - hh, x, cy + hh, beat);
            }
        }
        float rr = h * 0.13f;
        SoftShadow(canvas, 0f, cy + rr * 0.15f, rr * 1.1f, rr * 1.1f, 0.55f, 3f * Units.Px);
        using (var ring = Fill(Vertical(cy - rr, cy + rr, [Rgb(110, 108, 118), Rgb(54, 52, 60)], [0f, 1f])))
            canvas.DrawCircle(0f, cy, rr, ring);
        using (var lamp = Fill(SKShader.CreateRadialGradient(new SKPoint(-rr * 0.2f, cy - rr * 0.2f), rr * 0.75f,
            [Lerp(RecordRed, SKColors.White, 0.3f), RecordRed, RedDeep], [0f, 0.5f, 1f], SKShaderTileMode.Clamp)))
            canvas.DrawCircle(0f, cy, rr * 0.62f, lamp);
        using (var rim = Stroke(SKColors.Black.Alpha(0.5f), 1.2f * Units.Px))
            canvas.DrawCircle(0f, cy, rr, rim);
    }
}
