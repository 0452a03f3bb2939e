/*
 * Draws the main menu's pictures with Skia and hands each to a caller-supplied callback. AddTo
 * passes a name, the bounds and a draw action; nothing is painted until that action runs with a
 * canvas. A tile's action paints Plate first and its icon second, since the plate would otherwise
 * cover the icon. Icon methods build paths sized as fractions of r and pass them to Draw, which
 * fills them over a soft shadow; line work goes through StrokeOf first to gain an area. The only
 * shared state is constants and read-only colours, so the pictures can be drawn in any order.
 */
using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// The main menu: the bar along the bottom (the top strip's dark band turned over, its chrome lip on top),
/// the bar's button tiles (a slate plate with a line icon in its upper part, the caption left to the game's
/// text below it), the exit and close tiles, and the menu button. Icons are light on slate with an amber
/// accent, drawn in world units (y down) around the tile's centre.
/// </summary>
public static class MainMenuPainter
{
    /// <summary>
    /// Half sizes, measured from the centre: a tile is 1.3 units square, the menu button 1 and the
    /// bar 1.5 high.
    /// </summary>
    private const float Tile = 0.65f, MenuButton = 0.5f, BarHalfHeight = 0.75f;

    // The icon's centre and size in a bar tile: above the caption's line.
    private const float IconY = -0.13f, IconR = 0.3f;

    private static readonly SKColor Ink = Rgb(244, 242, 235);
    /// <summary>
    /// Taken from the top strip's painter, so a change of colour there carries over to the menu.
    /// </summary>
    private static readonly SKColor Amber = TopPanelPainter.Amber;
    private static readonly SKColor Slate = TopPanelPainter.Slate;

    /// <summary>
    /// The four floats are left, top, right and bottom. Each picture's bounds must agree with the
    /// half size its draw action uses, so the same constant feeds both.
    /// </summary>
    public static void AddTo(Action<string, float, float, float, float, Action<SKCanvas>> add)
    {
        add("MenuBar", -1f, -BarHalfHeight, 1f, BarHalfHeight, c => Bar(c, 1f, BarHalfHeight));
        Tiled(add, "MenuIconAd", Apps);
        Tiled(add, "MenuIconSettings", Gear);
        Tiled(add, "MenuIconMode", Switch);
        Tiled(add, "MenuIconVolume", Speaker);
        Tiled(add, "MenuIconMusic", Notes);
        Tiled(add, "MenuIconList", List);
        Tiled(add, "MenuIconInfo", Info);
        Tiled(add, "MenuExit", Power, RecordRedShade);
        Tiled(add, "MenuClose", Cross, Amber.Shade(0.7f));
        add("MenuButton", -MenuButton, -MenuButton, MenuButton, MenuButton, c =>
        {
            Plate(c, MenuButton, Amber.Shade(0.8f));
            // No caption shares this button, so the icon sits at the centre and not at IconY; its
            // r is 0.5 * 0.55 = 0.275.
            Burger(c, 0f, 0f, MenuButton * 0.55f);
        });
    }

    private static readonly SKColor RecordRedShade = TopPanelPainter.RecordRed.Shade(0.7f);

    /// <summary>
    /// Registers one square tile. The icon spans roughly y -0.43 to 0.17 of a tile running from
    /// -0.65 to 0.65, which keeps the lower part free. A null plate means Slate.
    /// </summary>
    private static void Tiled(Action<string, float, float, float, float, Action<SKCanvas>> add, string name,
        Action<SKCanvas, float, float, float> icon, SKColor? plate = null) =>
        add(name, -Tile, -Tile, Tile, Tile, c =>
        {
            Plate(c, Tile, plate ?? Slate);
            icon(c, 0f, IconY, IconR);
        });

    /// <summary>The bar: a smoked band, a sheen under its chrome top lip.</summary>
    public static void Bar(SKCanvas canvas, float halfWidth, float halfHeight)
    {
        float top = -halfHeight, bottom = halfHeight;
        using (var band = Fill(Vertical(top, bottom, [Rgb(26, 26, 32, 245), Rgb(14, 14, 18, 242), Rgb(6, 6, 8, 240)], [0f, 0.4f, 1f])))
        {
            canvas.DrawRect(new SKRect(-halfWidth, top, halfWidth, bottom), band);
        }

        // The lip and the 0.4 sheen below are fixed lengths, not shares of the height: at a half
        // height of 0.75 the sheen runs from -0.705 to -0.305. Nothing varies along x, so the bar
        // can be stretched sideways without distorting it.
        float lip = 0.045f;
        using (var chrome = Fill(Vertical(top, top + lip, [Rgb(48, 52, 58), Rgb(128, 134, 143), Rgb(236, 240, 246)], [0f, 0.5f, 1f])))
        {
            canvas.DrawRect(new SKRect(-halfWidth, top, halfWidth, top + lip), chrome);
        }

        using var sheen = Fill(Vertical(top + lip, top + lip + 0.4f, [Amber.Alpha(0.10f), Amber.Alpha(0f)], [0f, 1f]));
        canvas.DrawRect(new SKRect(-halfWidth, top + lip, halfWidth, top + lip + 0.4f), sheen);
    }

    // A rounded plate with a chrome rim, a vertical gradient and a gloss on its upper half.
    private static void Plate(SKCanvas canvas, float half, SKColor color)
    {
        float r = half * 0.28f;
        // The shadow's lower edge lies at 0.06 + 0.92 = 0.98 of half before blurring, just past
        // the rim's 0.94, so it shows mainly below the plate.
        SoftShadow(canvas, 0f, half * 0.06f, half * 0.92f, half * 0.92f, 0.5f, half * 0.06f);
        var outer = new SKRect(-half * 0.94f, -half * 0.94f, half * 0.94f, half * 0.94f);
        using (var rim = Fill(Vertical(outer.Top, outer.Bottom, [Rgb(236, 240, 246), Rgb(140, 146, 154), Rgb(62, 66, 72)], [0f, 0.5f, 1f])))
        {
            canvas.DrawRoundRect(outer, r, r, rim);
        }

        float inset = half * 0.07f;
        var face = new SKRect(outer.Left + inset, outer.Top + inset, outer.Right - inset, outer.Bottom - inset);
        using (var body = Fill(Vertical(face.Top, face.Bottom, [Lerp(color, SKColors.White, 0.12f), color.Shade(0.8f), color.Shade(0.42f)], [0f, 0.5f, 1f])))
        {
            // Taking the inset off the radius too keeps the face's corners concentric with the
            // rim's, so the chrome stays equally wide round the bend: 0.28 - 0.07 = 0.21 of half.
            canvas.DrawRoundRect(face, r - inset, r - inset, body);
        }

        using var gloss = Fill(Vertical(face.Top, face.MidY, [SKColors.White.Alpha(0.16f), SKColors.White.Alpha(0.01f)], [0f, 1f]));
        canvas.DrawRoundRect(new SKRect(face.Left + inset, face.Top + inset * 0.5f, face.Right - inset, face.MidY), r * 0.6f, r * 0.6f, gloss);
    }

    /// <summary>
    /// Fills a path over its own blurred shadow. Only the canvas is shifted for the shadow, so the
    /// path is unchanged and stays the caller's to dispose. Pass the icon's r, not the part's own
    /// size, so that all parts of an icon cast the same shadow.
    /// </summary>
    private static void Draw(SKCanvas canvas, SKPath path, SKColor color, float r)
    {
        using var shadow = Blurred(SKColors.Black.Alpha(0.55f), r * 0.05f);
        canvas.Save();
        canvas.Translate(r * 0.03f, r * 0.05f);
        canvas.DrawPath(path, shadow);
        canvas.Restore();
        using var fill = Fill(color);
        canvas.DrawPath(path, fill);
    }

    /// <summary>
    /// Turns a centre line into the outline of its stroke, because Draw only fills and a bare line
    /// has no area. Round caps add width / 2 beyond each open end. The caller disposes the result.
    /// </summary>
    private static SKPath StrokeOf(SKPath path, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        var outline = new SKPath();
        paint.GetFillPath(path, outline);
        return outline;
    }

    // ---- icons: centre (x, y), size r ----

    private static void Gear(SKCanvas c, float x, float y, float r)
    {
        using var gear = new SKPath();
        const int Teeth = 8;
        float outer = r * 0.95f, body = r * 0.72f;
        for (int i = 0; i < Teeth * 2; i++)
        {
            // Each tooth flat-topped: two points on the outer circle, two on the body.
            float a0 = (i - 0.5f) * MathF.PI / Teeth, a1 = (i + 0.5f) * MathF.PI / Teeth;
            // Sixteen steps of 22.5 degrees alternate tooth and gap, even steps on the outer
            // circle. Step 0 spans -11.25 to 11.25 degrees, so a tooth points along +x.
            float rad = i % 2 == 0 ? outer : body;
            // Pulling both ends in by 0.08 rad leaves 0.16 rad between one step's last point and
            // the next one's first, which makes the tooth's flanks slope.
            var p0 = new SKPoint(x + rad * MathF.Cos(a0 + 0.08f), y + rad * MathF.Sin(a0 + 0.08f));
            var p1 = new SKPoint(x + rad * MathF.Cos(a1 - 0.08f), y + rad * MathF.Sin(a1 - 0.08f));
            if (i == 0) gear.MoveTo(p0);
            else gear.LineTo(p0);
            gear.LineTo(p1);
        }

        gear.Close();
        gear.AddCircle(x, y, r * 0.34f, SKPathDirection.CounterClockwise);
        // Even-odd filling makes the inner circle a hole with the plate showing through; the hub,
        // at 0.16 r inside 0.34 r, leaves a ring of it visible.
        gear.FillType = SKPathFillType.EvenOdd;
        Draw(c, gear, Ink, r);
        using var hub = new SKPath();
        hub.AddCircle(x, y, r * 0.16f);
        Draw(c, hub, Amber, r);
    }

    private static void Switch(SKCanvas c, float x, float y, float r)
    {
        using var track = new SKPath();
        track.AddRoundRect(new SKRect(x - r, y - r * 0.45f, x + r, y + r * 0.45f), r * 0.45f, r * 0.45f);
        // Inset by 0.14 r on every side, so the outline has an even thickness. The knob's radius
        // of 0.26 r clears the inner half height of 0.31 r by 0.05 r.
        track.AddRoundRect(new SKRect(x - r * 0.86f, y - r * 0.31f, x + r * 0.86f, y + r * 0.31f), r * 0.31f, r * 0.31f, SKPathDirection.CounterClockwise);
        track.FillType = SKPathFillType.EvenOdd;
        Draw(c, track, Ink, r);
        using var knob = new SKPath();
        knob.AddCircle(x + r * 0.5f, y, r * 0.26f);
        Draw(c, knob, Amber, r);
    }

    private static void Speaker(SKCanvas c, float x, float y, float r)
    {
        using var cone = new SKPath();
        cone.MoveTo(x - r * 0.95f, y - r * 0.28f);
        cone.LineTo(x - r * 0.55f, y - r * 0.28f);
        cone.LineTo(x - r * 0.1f, y - r * 0.7f);
        cone.LineTo(x - r * 0.1f, y + r * 0.7f);
        cone.LineTo(x - r * 0.55f, y + r * 0.28f);
        cone.LineTo(x - r * 0.95f, y + r * 0.28f);
        cone.Close();
        Draw(c, cone, Ink, r);
        for (int k = 1; k <= 2; k++)
        {
            float rad = r * (0.3f + 0.3f * k);
            using var arc = new SKPath();
            // Both waves are centred on the cone's mouth at x - 0.1 r, with radii 0.6 r and 0.9 r,
            // and open 45 degrees either side of +x.
            arc.AddArc(new SKRect(x - r * 0.1f - rad, y - rad, x - r * 0.1f + rad, y + rad), -45f, 90f);
            using var wave = StrokeOf(arc, r * 0.13f);
            Draw(c, wave, k == 1 ? Ink : Amber, r);
        }
    }

    private static void Notes(SKCanvas c, float x, float y, float r)
    {
        using var notes = new SKPath();
        float stemW = r * 0.12f;
        foreach (float dx in new[] { -0.5f, 0.55f })
        {
            float hx = x + r * dx, hy = y + r * (dx < 0 ? 0.62f : 0.48f);
            notes.AddOval(Oval(hx - r * 0.16f, hy, r * 0.27f, r * 0.2f));
            // The stem starts inside the head, which reaches hx + 0.11 r, so the two join without
            // a gap.
            notes.AddRect(new SKRect(hx + r * 0.07f, hy - r * 1.2f, hx + r * 0.07f + stemW, hy));
        }

        // The beam joining the two stems.
        notes.MoveTo(x - r * 0.43f, y - r * 0.58f);
        // The beam's corners repeat the stems' outer edges and tops: -0.5 + 0.07 = -0.43 and 0.62
        // - 1.2 = -0.58 on the left, 0.74 and -0.72 on the right. Move them together. It runs
        // clockwise like the ovals and rectangles, so overlaps stay filled under the default
        // winding rule.
        notes.LineTo(x + r * 0.74f, y - r * 0.72f);
        notes.LineTo(x + r * 0.74f, y - r * 0.5f);
        notes.LineTo(x - r * 0.43f, y - r * 0.36f);
        notes.Close();
        Draw(c, notes, Ink, r);
    }

    private static void List(SKCanvas c, float x, float y, float r)
    {
        float h = r * 0.2f;
        for (int i = -1; i <= 1; i++)
        {
            float ly = y + i * r * 0.6f;
            using var dot = new SKPath();
            dot.AddCircle(x - r * 0.78f, ly, h * 0.7f);
            Draw(c, dot, Amber, r);
            using var line = new SKPath();
            // A corner radius of half the height gives fully round ends.
            line.AddRoundRect(new SKRect(x - r * 0.45f, ly - h / 2f, x + r * 0.95f, ly + h / 2f), h / 2f, h / 2f);
            Draw(c, line, Ink, r);
        }
    }

    private static void Info(SKCanvas c, float x, float y, float r)
    {
        using var ring = new SKPath();
        ring.AddCircle(x, y, r * 0.95f);
        ring.AddCircle(x, y, r * 0.8f, SKPathDirection.CounterClockwise);
        ring.FillType = SKPathFillType.EvenOdd;
        Draw(c, ring, Ink, r);
        using var mark = new SKPath();
        mark.AddCircle(x, y - r * 0.42f, r * 0.12f);
        // The stem begins at -0.18 r and the dot ends at -0.30 r, leaving a gap of 0.12 r.
        mark.AddRoundRect(new SKRect(x - r * 0.1f, y - r * 0.18f, x + r * 0.1f, y + r * 0.55f), r * 0.05f, r * 0.05f);
        Draw(c, mark, Amber, r);
    }

    private static void Apps(SKCanvas c, float x, float y, float r)
    {
        float s = r * 0.36f, gap = r * 0.12f;
        for (int i = 0; i < 4; i++)
        {
            // Index 0 is top left, 1 top right, 2 bottom left and 3, the amber one, bottom right.
            // Centres lie 0.24 r from the middle, which leaves exactly gap between squares.
            float cx = x + (i % 2 == 0 ? -1 : 1) * (s / 2f + gap / 2f);
            float cy = y + (i < 2 ? -1 : 1) * (s / 2f + gap / 2f);
            using var square = new SKPath();
            square.AddRoundRect(new SKRect(cx - s / 2f, cy - s / 2f, cx + s / 2f, cy + s / 2f), s * 0.25f, s * 0.25f);
            Draw(c, square, i == 3 ? Amber : Ink, r);
        }
    }

    private static void Power(SKCanvas c, float x, float y, float r)
    {
        using var arc = new SKPath();
        // The box is a circle of radius 0.75 r centred 0.07 r below y. Sweeping 290 degrees from
        // -55 ends at 235, leaving a 70 degree opening centred on the top for the bar.
        arc.AddArc(new SKRect(x - r * 0.75f, y - r * 0.68f, x + r * 0.75f, y + r * 0.82f), -55f, 290f);
        using var ring = StrokeOf(arc, r * 0.18f);
        Draw(c, ring, Ink, r);
        using var bar = new SKPath();
        bar.MoveTo(x, y - r * 0.95f);
        bar.LineTo(x, y + r * 0.05f);
        using var stroke = StrokeOf(bar, r * 0.18f);
        Draw(c, stroke, Ink, r);
    }

    private static void Cross(SKCanvas c, float x, float y, float r)
    {
        using var cross = new SKPath();
        float s = r * 0.62f;
        cross.MoveTo(x - s, y - s);
        cross.LineTo(x + s, y + s);
        cross.MoveTo(x + s, y - s);
        cross.LineTo(x - s, y + s);
        // Both diagonals share one path, so the shadow lies beneath the whole cross; drawn one by
        // one, the second's shadow would darken the first.
        using var stroke = StrokeOf(cross, r * 0.2f);
        Draw(c, stroke, Ink, r);
    }

    private static void Burger(SKCanvas c, float x, float y, float r)
    {
        using var lines = new SKPath();
        for (int i = -1; i <= 1; i++)
        {
            lines.MoveTo(x - r * 0.8f, y + i * r * 0.5f);
            lines.LineTo(x + r * 0.8f, y + i * r * 0.5f);
        }

        using var stroke = StrokeOf(lines, r * 0.22f);
        // Near-black instead of Ink, to stand out on the amber plate.
        Draw(c, stroke, Rgb(24, 20, 16), r);
    }
}
