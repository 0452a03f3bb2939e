/*
 * Paints a front view of a bass drum onto a canvas, building it strictly from back to front so
 * that each part hides the joins of the one before. Kick is the entry point: it lays down the
 * spurs, shell and hoop, calls Head for the drum skin, then ClawAndRod once for each claw. Head in
 * turn draws the badge through Logo and finally cuts in the port hole. Nearly every position is
 * measured from the centre and radius passed in, with y pointing down, and the canvas state is
 * saved and restored around each clip or transform.
 */
using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>
/// The bass drum from the front: lacquered wooden hoop with a chrome inlay, claws and T-rods
/// around it, the black resonant head with the maker's logo ring and a port hole, and spurs.
/// </summary>
public static class KickPainter
{
    /// <summary>
    /// Width of the hoop band, measured inward from the drum's radius. The head's radius is what
    /// remains, so the radius must be larger than this; the flake count and the claws' length
    /// follow from it too.
    /// </summary>
    public const float HoopWidth = 0.17f;
    /// <summary>
    /// How far the T-rods end beyond the drum's radius, so a picture of the drum needs at least
    /// this much room around the hoop.
    /// </summary>
    public const float RodReach = 0.12f;
    private const int Claws = 10;

    /// <summary>Centre of the port hole, as a fraction of the head radius and an angle (y down).</summary>
    public static readonly (float Distance, float Degrees, float Radius) Port = (0.74f, 38f, 0.2f);

    /// <summary>
    /// The radius is that of the hoop's outer edge. The seed affects only the flakes in the
    /// lacquer; everything else is fixed by the other arguments.
    /// </summary>
    public static void Kick(SKCanvas canvas, float cx, float cy, float r, DrumFinish finish, SKTypeface bold, uint seed)
    {
        var rng = new Rng(seed);
        Paints.SoftShadow(canvas, cx, cy + r + 0.04f, r * 1.08f, 0.16f, 0.7f, 0.07f);

        // Spurs: chrome legs from the shell to the floor, behind the hoop.
        foreach (int side in new[] { -1, 1 })
        {
            // This point lies about 0.83 of the radius from the centre, so the hoop and head
            // painted later cover the leg's upper end and only the part reaching outside the drum
            // shows.
            var top = new SKPoint(cx + side * r * 0.7f, cy + r * 0.45f);
            var foot = new SKPoint(cx + side * r * 1.1f, cy + r + 0.04f);
            Paints.SoftShadow(canvas, foot.X, foot.Y + 0.02f, 0.08f, 0.03f, 0.6f, 0.02f);
            Chrome.Tube(canvas, top, foot, 0.05f);
            Chrome.RubberFoot(canvas, foot.X, foot.Y, 0.09f);
            Chrome.Collar(canvas, top.X + side * r * 0.12f, top.Y - 0.06f, 0.13f, 0.1f);
        }

        // The shell's top, receding from the front hoop: we look down on the drum a little.
        using (var shell = Fill(Vertical(cy - r - 0.2f, cy - r + 0.25f, [finish.Bright, finish.Base, finish.Deep], [0f, 0.4f, 1f])))
        {
            // A full disc shifted up by 0.17. The hoop covers all but a crescent at the top, which
            // for a radius of 1 stands 0.155 above the hoop.
            canvas.DrawOval(Oval(cx, cy - 0.17f, r * 0.985f, r * 0.985f), shell);
        }

        using (var back = Stroke(Rgb(120, 126, 134), 0.05f))
        {
            back.Shader = Chrome.Across(cx - r, cx + r);
            // Angles run clockwise from the right, so 200 to 340 degrees passes over the top, the
            // only side where the shell's far rim can be seen.
            canvas.DrawArc(Oval(cx, cy - 0.19f, r * 0.96f, r * 0.96f), 200f, 140f, false, back);
        }

        // Hoop, lacquered like the shell and lit from the upper left.
        using (var hoop = Fill(SKShader.CreateLinearGradient(new SKPoint(cx - r * 0.7f, cy - r * 0.7f), new SKPoint(cx + r * 0.7f, cy + r * 0.7f),
                   [finish.Bright, finish.Base, finish.Deep, finish.Deep.Shade(0.6f)], [0f, 0.35f, 0.75f, 1f], SKShaderTileMode.Clamp)))
        {
            // A filled disc rather than a ring; its middle is hidden when Head paints over it.
            canvas.DrawCircle(cx, cy, r, hoop);
        }

        canvas.Save();
        using (var ring = new SKPath())
        {
            // The two circles wind in opposite directions, so they cancel inside the inner one and
            // the clip is just the hoop band. It keeps flakes and blurred edges off the shell and
            // the head's area.
            ring.AddCircle(cx, cy, r);
            ring.AddCircle(cx, cy, r - HoopWidth, SKPathDirection.CounterClockwise);
            canvas.ClipPath(ring, SKClipOperation.Intersect, true);
        }

        using (var flake = Fill(SKColors.White))
        {
            // Circumference times width approximates the band's area, turned into square pixels
            // and scaled to 3 flakes per 100. Density therefore stays the same whatever the drum's
            // size or resolution.
            int count = (int)(MathF.PI * 2f * r * HoopWidth * Units.PixelsPerUnit * Units.PixelsPerUnit * 0.03f);
            for (int i = 0; i < count; i++)
            {
                // The random draws happen in a set order: angle, depth, tint, opacity, size.
                // Adding or reordering one changes the whole pattern for a given seed.
                float t = rng.Range(0f, MathF.PI * 2f);
                float rr = r - rng.NextFloat() * HoopWidth;
                flake.Color = Lerp(finish.Bright, SKColors.White, rng.NextFloat()).Alpha(rng.Range(0.08f, 0.4f));
                canvas.DrawCircle(cx + rr * MathF.Cos(t), cy + rr * MathF.Sin(t), Units.Px * rng.Range(0.5f, 1.2f), flake);
            }
        }

        // Round profile of the hoop: light along its outer edge, shadow at the inner.
        using (var profile = Stroke(SKColors.White.Alpha(0.22f), 0.03f))
        {
            profile.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.012f);
            canvas.DrawArc(Oval(cx, cy, r - 0.025f, r - 0.025f), 150f, 160f, false, profile);
            profile.Color = SKColors.Black.Alpha(0.5f);
            canvas.DrawCircle(cx, cy, r - HoopWidth + 0.01f, profile);
        }

        canvas.Restore();

        using (var inlay = Stroke(SKColors.White, 0.045f))
        {
            // The first and last colours match so that the sweep closes without a visible seam at
            // the right-hand side.
            inlay.Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                [Rgb(120, 126, 134), Rgb(250, 252, 255), Rgb(90, 96, 104), Rgb(200, 206, 214), Rgb(70, 74, 80), Rgb(236, 240, 246), Rgb(120, 126, 134)],
                [0f, 0.14f, 0.33f, 0.5f, 0.68f, 0.86f, 1f]);
            canvas.DrawCircle(cx, cy, r - HoopWidth * 0.5f, inlay);
        }

        // Must follow the hoop, whose middle it covers, and precede the claws, whose tips overlap
        // the head's rim.
        Head(canvas, cx, cy, r - HoopWidth, bold);

        for (int k = 0; k < Claws; k++)
        {
            // The half step puts claws at 18, 54, 90 degrees and so on, giving one exactly at the
            // bottom (k = 2) and one at the top (k = 7).
            float t = MathF.PI * 2f * (k + 0.5f) / Claws;
            ClawAndRod(canvas, cx, cy, r, t);
        }
    }

    private static void Head(SKCanvas canvas, float cx, float cy, float rh, SKTypeface bold)
    {
        using (var head = Fill(SKShader.CreateRadialGradient(new SKPoint(cx - rh * 0.3f, cy - rh * 0.35f), rh * 1.5f,
                   [Rgb(58, 58, 66), Rgb(26, 26, 30), Rgb(10, 10, 12)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(cx, cy, rh, head);
        }

        // Gloss of the smooth head: a soft crescent reflection.
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, rh);
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }

        using (var gloss = Stroke(SKColors.White.Alpha(0.16f), rh * 0.12f))
        {
            gloss.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, rh * 0.05f);
            canvas.DrawArc(Oval(cx, cy, rh * 0.86f, rh * 0.86f), 195f, 70f, false, gloss);
            gloss.Color = SKColors.White.Alpha(0.06f);
            canvas.DrawArc(Oval(cx, cy, rh * 0.86f, rh * 0.86f), 20f, 50f, false, gloss);
        }

        using (var edge = Stroke(SKColors.Black.Alpha(0.7f), 0.04f))
        {
            edge.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.025f);
            // The stroke is centred on the rim, so the clip removes its outer half and leaves only
            // a shadow falling inward.
            canvas.DrawCircle(cx, cy, rh, edge);
        }

        canvas.Restore();

        Logo(canvas, cx, cy, rh * 0.5f, bold);

        // Port hole: the inside of the shell seen through a chrome-ringed hole.
        float pr = Port.Radius;
        float angle = Port.Degrees * MathF.PI / 180f;
        // Distance scales with the head but the hole's radius does not. At 38 degrees the centre
        // lies about 0.58 of the head radius right and 0.46 down; on a small head the hole would
        // run into the badge.
        float px = cx + rh * Port.Distance * MathF.Cos(angle), py = cy + rh * Port.Distance * MathF.Sin(angle);
        using (var hole = Fill(SKShader.CreateRadialGradient(new SKPoint(px - pr * 0.2f, py + pr * 0.3f), pr,
                   [Rgb(70, 16, 18), Rgb(30, 8, 10), Rgb(4, 2, 2)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(px, py, pr, hole);
        }

        using var portRing = Stroke(SKColors.White, 0.032f);
        portRing.Shader = SKShader.CreateSweepGradient(new SKPoint(px, py),
            [Rgb(90, 96, 104), Rgb(250, 252, 255), Rgb(80, 84, 90), Rgb(220, 224, 230), Rgb(90, 96, 104)], [0f, 0.3f, 0.55f, 0.8f, 1f]);
        canvas.DrawCircle(px, py, pr, portRing);
    }

    /// <summary>
    /// Apart from the soft glow behind the disc, sizes are fractions of the badge radius, so the
    /// lettering and rings keep their proportions when it changes.
    /// </summary>
    private static void Logo(SKCanvas canvas, float cx, float cy, float lr, SKTypeface bold)
    {
        using (var glow = Blurred(SKColors.Black.Alpha(0.6f), 0.05f))
        {
            canvas.DrawCircle(cx, cy + 0.03f, lr * 1.04f, glow);
        }

        using (var disc = Fill(SKShader.CreateRadialGradient(new SKPoint(cx - lr * 0.3f, cy - lr * 0.4f), lr * 1.4f,
                   [Rgb(220, 50, 66), Rgb(150, 16, 34), Rgb(70, 6, 16)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp)))
        {
            canvas.DrawCircle(cx, cy, lr, disc);
        }

        using (var ring = Stroke(SKColors.White, lr * 0.07f))
        {
            ring.Shader = Horizontal(cx - lr, cx + lr, [Rgb(200, 160, 80), Rgb(255, 240, 190), Rgb(210, 170, 90), Rgb(140, 100, 40)], [0f, 0.35f, 0.7f, 1f]);
            canvas.DrawCircle(cx, cy, lr * 0.965f, ring);
            ring.StrokeWidth = lr * 0.02f;
            canvas.DrawCircle(cx, cy, lr * 0.84f, ring);
        }

        // The maker's name across the middle between two rules, smaller lettering on arcs above and below.
        using var ink = Fill(Rgb(255, 246, 226));
        using var shadow = Blurred(SKColors.Black.Alpha(0.55f), lr * 0.02f);
        using (var name = TextPaths.Centered("KESTROM", bold, lr * 0.3f, cx, cy, lr * 0.02f))
        {
            canvas.Save();
            canvas.Translate(lr * 0.012f, lr * 0.025f);
            canvas.DrawPath(name, shadow);
            canvas.Restore();
            canvas.DrawPath(name, ink);
        }

        using (var top = TextPaths.OnCircle("PERCUSSION", bold, lr * 0.12f, cx, cy, lr * 0.64f, 270f, bottom: false, lr * 0.025f))
        {
            canvas.DrawPath(top, ink);
        }

        using (var bottom = TextPaths.OnCircle("EST. 2024", bold, lr * 0.12f, cx, cy, lr * 0.64f, 90f, bottom: true, lr * 0.025f))
        {
            canvas.DrawPath(bottom, ink);
        }

        using var line = Stroke(Rgb(255, 230, 170), lr * 0.018f);
        // The rules end about 0.75 of the radius from the centre, just inside the thin ring at
        // 0.84.
        canvas.DrawLine(cx - lr * 0.7f, cy - lr * 0.26f, cx + lr * 0.7f, cy - lr * 0.26f, line);
        canvas.DrawLine(cx - lr * 0.7f, cy + lr * 0.26f, cx + lr * 0.7f, cy + lr * 0.26f, line);
    }

    /// <summary>
    /// The angle is in radians, clockwise from the right as seen on the canvas.
    /// </summary>
    private static void ClawAndRod(SKCanvas canvas, float cx, float cy, float r, float t)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        // Work along the radius: +y points outward, so the same drawing serves every claw.
        canvas.RotateDegrees(t * 180f / MathF.PI - 90f);

        Paints.SoftShadow(canvas, 0.015f, r - 0.05f, 0.05f, 0.1f, 0.5f, 0.015f);
        Chrome.Tube(canvas, new SKPoint(0f, r - 0.06f), new SKPoint(0f, r + RodReach - 0.02f), 0.034f);
        using (var tBar = Fill(Chrome.Across(-0.02f, 0.02f)))
        {
            canvas.DrawRoundRect(new SKRect(-0.075f, r + RodReach - 0.04f, 0.075f, r + RodReach), 0.018f, 0.018f, tBar);
        }

        using var claw = Fill(Chrome.Across(-0.045f, 0.045f));
        using var path = new SKPath();
        // The claw tapers from 0.09 wide outside the hoop to 0.06 where it hooks over the head's
        // rim. Being drawn after the rod, it hides the rod's inner end.
        path.MoveTo(-0.03f, r - HoopWidth - 0.015f);
        path.QuadTo(0f, r - HoopWidth - 0.04f, 0.03f, r - HoopWidth - 0.015f);
        path.LineTo(0.045f, r + 0.01f);
        path.LineTo(-0.045f, r + 0.01f);
        path.Close();
        canvas.DrawPath(path, claw);
        using var edge = Stroke(SKColors.Black.Alpha(0.55f), Units.Px * 1.2f);
        canvas.DrawPath(path, edge);
        canvas.Restore();
    }
}
