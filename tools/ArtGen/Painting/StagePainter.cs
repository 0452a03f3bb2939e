/*
 * Paints the stage backdrop back to front on one canvas, in world units with y down and the origin
 * at the view's centre, and separately two round glows centred on the origin. Background runs the
 * whole backdrop: curtain, floor, rug and speaker cabinets, then two darkening passes over
 * everything. Later layers hide the rough edges of earlier ones, so their order matters. The
 * curtain, floor and rug draw in turn from one seeded generator, so an extra, missing or reordered
 * draw changes all the random detail after it. HorizonY ties the wall, floor, rug and cabinets
 * together.
 */
using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>The stage behind the kit: velvet curtain, wooden floor, drum rug, PA stacks at the far sides.</summary>
public static class StagePainter
{
    /// <summary>Where the back wall meets the floor, in sprite units (y down from the view centre).</summary>
    public const float HorizonY = 1.45f;

    /// <summary>
    /// The same extents and seed repeat the same random layout. The extents matter as well as the
    /// seed, because they set how many folds and planks take numbers before the rug does.
    /// </summary>
    public static void Background(SKCanvas canvas, float halfWidth, float halfHeight, uint seed)
    {
        var rng = new Rng(seed);
        var full = new SKRect(-halfWidth, -halfHeight, halfWidth, halfHeight);
        Curtain(canvas, halfWidth, halfHeight, rng);
        Floor(canvas, halfWidth, halfHeight, rng);
        Rug(canvas, halfHeight, rng);
        foreach (int side in new[] { -1, 1 })
        {
            // Puts the cabinets' feet at y = 2.0, a little in front of the wall line, with centres
            // 10.9 units out. Being 2.1 wide, they begin 9.85 units from the middle.
            SpeakerStack(canvas, side * 10.9f, HorizonY + 0.55f, side);
        }

        // Vignette: the eye stays on the lit kit, the edges fall into darkness.
        using (var vignette = Fill(EllipticRadial(0f, 0.4f, halfWidth * 0.8f, halfHeight * 1.05f,
                   [SKColors.Black.Alpha(0f), SKColors.Black.Alpha(0f), SKColors.Black.Alpha(0.3f), SKColors.Black.Alpha(0.6f)], [0f, 0.5f, 0.85f, 1f])))
        {
            // Comes after the cabinets so that they darken with the rest. The first two stops are
            // both clear, which keeps the inner half of the ellipse untouched.
            canvas.DrawRect(full, vignette);
        }

        using var top = Fill(Vertical(-halfHeight, -halfHeight + 2.2f, [SKColors.Black.Alpha(0.7f), SKColors.Black.Alpha(0f)], [0f, 1f]));
        canvas.DrawRect(full, top);
    }

    private static void Curtain(SKCanvas canvas, float halfWidth, float halfHeight, Rng rng)
    {
        // Reaches 0.05 below the horizon so no gap can open at the join; the floor, painted next,
        // covers the overlap.
        var wall = new SKRect(-halfWidth, -halfHeight, halfWidth, HorizonY + 0.05f);
        using (var velvet = Fill(Vertical(-halfHeight, HorizonY,
                   [Rgb(8, 7, 20), Rgb(26, 20, 58), Rgb(40, 28, 82), Rgb(30, 20, 60)], [0f, 0.35f, 0.7f, 1f])))
        {
            canvas.DrawRect(wall, velvet);
        }

        // Folds: each a soft dark trough and a lit crest, of uneven widths like hanging velvet.
        float x = -halfWidth - 0.5f;
        using var fold = new SKPaint { IsAntialias = true };
        // Starts half a unit outside the left edge and stops half a unit past the right, so uneven
        // widths still cover the whole wall. Each fold takes exactly three numbers: width, crest
        // position and brightness.
        while (x < halfWidth + 0.5f)
        {
            float w = rng.Range(0.55f, 1.05f);
            float crest = rng.Range(0.35f, 0.6f);
            float light = rng.Range(0.06f, 0.13f);
            // The stops are built around the crest so they stay in ascending order: a crest of 0.4
            // gives 0, 0.2, 0.4, 0.7 and 1. Both ends have the same darkness, so neighbouring
            // folds meet without a step.
            fold.Shader = Horizontal(x, x + w,
                [SKColors.Black.Alpha(0.5f), SKColors.Black.Alpha(0.15f), Rgb(176, 140, 255).Alpha(light * 1.4f), SKColors.Black.Alpha(0.1f), SKColors.Black.Alpha(0.5f)],
                [0f, crest * 0.5f, crest, (crest + 1f) * 0.5f, 1f]);
            canvas.DrawRect(new SKRect(x, -halfHeight, x + w, HorizonY + 0.05f), fold);
            x += w;
        }

        // The curtain disappears into the dark of the fly tower.
        using (var fly = Fill(Vertical(-halfHeight, -halfHeight + 3.2f, [Rgb(4, 3, 10).Alpha(0.92f), Rgb(4, 3, 10).Alpha(0.55f), Rgb(4, 3, 10).Alpha(0f)], [0f, 0.45f, 1f])))
        {
            canvas.DrawRect(wall, fly);
        }

        // Warm spill of the stage lights on the curtain behind the kit, and two haze beams.
        using (var spill = Fill(EllipticRadial(0f, -0.6f, 8.5f, 5.5f,
                   [Rgb(150, 70, 170).Alpha(0.45f), Rgb(90, 40, 140).Alpha(0.22f), Rgb(90, 40, 140).Alpha(0f)], [0f, 0.45f, 1f])))
        {
            canvas.DrawRect(wall, spill);
        }

        // Each beam enters at the top 6.5 units out and leans in to 2.2, widening from 0.5 to 2.6
        // units and fading to nothing at the horizon.
        foreach (var (x0, x1, color) in new[] { (-6.5f, -2.2f, Rgb(120, 170, 255)), (6.5f, 2.2f, Rgb(255, 150, 200)) })
        {
            using var beam = new SKPath();
            beam.MoveTo(x0 - 0.25f, -halfHeight);
            beam.LineTo(x0 + 0.25f, -halfHeight);
            beam.LineTo(x1 + 1.3f, HorizonY);
            beam.LineTo(x1 - 1.3f, HorizonY);
            beam.Close();
            using var haze = Fill(Vertical(-halfHeight, HorizonY, [color.Alpha(0.16f), color.Alpha(0.05f), color.Alpha(0f)], [0f, 0.6f, 1f]));
            haze.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.35f);
            canvas.DrawPath(beam, haze);
        }

        // Scalloped valance across the top, mostly under the top panel.
        using (var valance = Fill(Vertical(-halfHeight, -halfHeight + 0.9f, [Rgb(20, 12, 40), Rgb(44, 24, 80)], [0f, 1f])))
        {
            using var path = new SKPath();
            path.MoveTo(-halfWidth, -halfHeight);
            path.LineTo(halfWidth, -halfHeight);
            path.LineTo(halfWidth, -halfHeight + 0.6f);
            // Scallops run right to left, continuing from the corner just drawn. The control point
            // at 1.0 pulls each curve down to only 0.8 below the top, halfway from its ends at
            // 0.6. The last one may overshoot the left edge, which leaves no gap there.
            for (float sx = halfWidth; sx > -halfWidth; sx -= 1.2f)
            {
                path.QuadTo(sx - 0.6f, -halfHeight + 1.0f, sx - 1.2f, -halfHeight + 0.6f);
            }

            path.Close();
            canvas.DrawPath(path, valance);
        }

        // The floor is painted over the lower part of this blur, leaving a soft shadow at the foot
        // of the curtain.
        using var skirting = Blurred(SKColors.Black.Alpha(0.6f), 0.1f);
        canvas.DrawRect(new SKRect(-halfWidth, HorizonY - 0.15f, halfWidth, HorizonY + 0.12f), skirting);
    }

    private static void Floor(SKCanvas canvas, float halfWidth, float halfHeight, Rng rng)
    {
        var floor = new SKRect(-halfWidth, HorizonY, halfWidth, halfHeight);
        using (var wood = Fill(Vertical(HorizonY, halfHeight, [Rgb(26, 17, 14), Rgb(58, 36, 24), Rgb(72, 46, 30)], [0f, 0.5f, 1f])))
        {
            canvas.DrawRect(floor, wood);
        }

        canvas.Save();
        canvas.ClipRect(floor);
        // Planks run toward the audience and meet at a vanishing point above the horizon.
        var vanishing = new SKPoint(0f, HorizonY - 4f);
        float bottomSpan = halfHeight - vanishing.Y;
        // The fraction of the way from the vanishing point to the bottom edge at which the horizon
        // lies. With halfHeight 5.45 the span is 8 and this is 4 / 8 = 0.5, so a plank edge at x =
        // 4 on the bottom edge meets the wall at x = 2.
        float horizonT = (HorizonY - vanishing.Y) / bottomSpan;
        using var plank = new SKPaint { IsAntialias = true };
        const float Pitch = 0.62f;
        // Planks start far outside the view because they converge: at the wall the ±3 half-widths
        // shrink by horizonT. They still fill the back edge while horizonT is at least a third,
        // that is, up to a halfHeight of 9.45.
        for (float bx = -halfWidth * 3f; bx < halfWidth * 3f; bx += Pitch)
        {
            float tone = rng.Range(-0.05f, 0.06f);
            using var strip = new SKPath();
            strip.MoveTo(vanishing.X + bx * horizonT, HorizonY);
            strip.LineTo(vanishing.X + (bx + Pitch) * horizonT, HorizonY);
            strip.LineTo(bx + Pitch, halfHeight);
            strip.LineTo(bx, halfHeight);
            strip.Close();
            // The paint is shared by all planks and the last turn left it on Stroke, so the style
            // must be set again before filling.
            plank.Style = SKPaintStyle.Fill;
            plank.Color = (tone > 0 ? Rgb(255, 196, 140) : SKColors.Black).Alpha(MathF.Abs(tone) * 1.2f);
            canvas.DrawPath(strip, plank);
            plank.Style = SKPaintStyle.Stroke;
            plank.StrokeWidth = Units.Px * 1.5f;
            plank.Color = SKColors.Black.Alpha(0.45f);
            // Only the left seam is drawn; the next plank's left seam closes this one's right
            // side.
            canvas.DrawLine(vanishing.X + bx * horizonT, HorizonY, bx, halfHeight, plank);
        }

        // Gloss of the lacquered boards under the lights.
        using (var gloss = Fill(EllipticRadial(0f, HorizonY + 1.8f, 9f, 2.6f,
                   [Rgb(255, 190, 140).Alpha(0.22f), Rgb(200, 120, 160).Alpha(0.08f), Rgb(200, 120, 160).Alpha(0f)], [0f, 0.5f, 1f])))
        {
            canvas.DrawRect(floor, gloss);
        }

        // Laid over the gloss, so the shine dims too where the floor runs back under the curtain.
        using (var depth = Fill(Vertical(HorizonY, HorizonY + 1.2f, [SKColors.Black.Alpha(0.55f), SKColors.Black.Alpha(0f)], [0f, 1f])))
        {
            canvas.DrawRect(floor, depth);
        }

        canvas.Restore();
    }

    private static void Rug(SKCanvas canvas, float halfHeight, Rng rng)
    {
        // A drum rug in perspective: narrower at the back, running off the bottom of the view.
        float backY = HorizonY + 0.95f, frontY = halfHeight + 0.4f;
        using var rug = new SKPath();
        rug.MoveTo(-6.9f, backY);
        rug.LineTo(6.9f, backY);
        rug.LineTo(9.4f, frontY);
        rug.LineTo(-9.4f, frontY);
        rug.Close();
        using (var shadow = Blurred(SKColors.Black.Alpha(0.5f), 0.08f))
        {
            canvas.Save();
            canvas.Translate(0f, 0.05f);
            canvas.DrawPath(rug, shadow);
            canvas.Restore();
        }

        // The gradient ends at the view's bottom, not at frontY, so its last colour is reached
        // within the picture.
        using (var pile = Fill(Vertical(backY, halfHeight, [Rgb(42, 16, 26), Rgb(74, 26, 40), Rgb(88, 32, 46)], [0f, 0.6f, 1f])))
        {
            canvas.DrawPath(rug, pile);
        }

        canvas.Save();
        canvas.ClipPath(rug, SKClipOperation.Intersect, true);
        using (var fibre = Fill(SKColors.White))
        {
            // Specks are scattered over the rug's widest extent and the clip drops those beside
            // its narrower back. Each takes five numbers, in the order x, y, tone, opacity and
            // size, even when it is clipped away.
            for (int i = 0; i < 30000; i++)
            {
                float x = rng.Range(-9.4f, 9.4f), y = rng.Range(backY, halfHeight);
                fibre.Color = (rng.NextFloat() < 0.5f ? SKColors.Black : Rgb(255, 200, 210)).Alpha(rng.Range(0.03f, 0.08f));
                canvas.DrawCircle(x, y, Units.Px * rng.Range(0.6f, 1.4f), fibre);
            }
        }

        // Woven border, inset from the edge and following the perspective.
        using var border = Stroke(Rgb(200, 150, 80).Alpha(0.45f), 0.05f);
        using var inner = new SKPath();
        inner.MoveTo(-6.55f, backY + 0.18f);
        inner.LineTo(6.55f, backY + 0.18f);
        inner.LineTo(8.95f, frontY);
        // Going back to the left corner starts a second open line, so no border is drawn across
        // the front. The inset grows from 0.35 at the back to 0.45 at the front, in keeping with
        // the perspective.
        inner.MoveTo(-6.55f, backY + 0.18f);
        inner.LineTo(-8.95f, frontY);
        canvas.DrawPath(inner, border);
        // The same paint is thinned and faded for the second line, so this must follow the first
        // DrawPath.
        border.StrokeWidth = 0.02f;
        border.Color = Rgb(200, 150, 80).Alpha(0.3f);
        using var inner2 = new SKPath();
        inner2.MoveTo(-6.3f, backY + 0.3f);
        inner2.LineTo(6.3f, backY + 0.3f);
        inner2.LineTo(8.6f, frontY);
        inner2.MoveTo(-6.3f, backY + 0.3f);
        inner2.LineTo(-8.6f, frontY);
        canvas.DrawPath(inner2, border);
        canvas.Restore();
    }

    private static void SpeakerStack(SKCanvas canvas, float cx, float floorY, int side)
    {
        // Two PA cabinets, only seen in very wide windows.
        float w = 2.1f;
        Paints.SoftShadow(canvas, cx, floorY + 0.05f, w * 0.65f, 0.2f, 0.7f, 0.1f);
        // The bottom of the next cabinet, moved up by each one's height: from floorY = 2.0 the
        // first spans 2.0 to 0.3 and the second 0.3 to -1.2.
        float y = floorY;
        foreach (float h in new[] { 1.7f, 1.5f })
        {
            var box = new SKRect(cx - w / 2, y - h, cx + w / 2, y);
            using var body = Fill(Horizontal(box.Left, box.Right, side < 0
                ? [Rgb(30, 30, 36), Rgb(16, 16, 20)]
                : [Rgb(16, 16, 20), Rgb(30, 30, 36)], [0f, 1f]));
            canvas.DrawRoundRect(box, 0.04f, 0.04f, body);
            using var grille = Fill(Rgb(10, 10, 12));
            var g = SKRect.Inflate(box, -0.1f, -0.1f);
            canvas.DrawRoundRect(g, 0.03f, 0.03f, grille);
            // The gradient's centre sits up and left of the cone's, so the cone looks lit from
            // that side.
            using var cone = Fill(SKShader.CreateRadialGradient(new SKPoint(g.MidX - 0.1f, g.MidY - 0.1f), h * 0.4f,
                [Rgb(60, 60, 68), Rgb(20, 20, 24), Rgb(6, 6, 8)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp));
            canvas.DrawCircle(g.MidX, g.MidY + h * 0.06f, h * 0.32f, cone);
            using var horn = Fill(Rgb(36, 36, 42));
            // Drawn after the cone because in the 1.5-high cabinet the two overlap by 0.02.
            canvas.DrawRoundRect(new SKRect(g.MidX - 0.3f, g.Top + 0.08f, g.MidX + 0.3f, g.Top + 0.28f), 0.05f, 0.05f, horn);
            using var edge = Stroke(Rgb(120, 110, 150).Alpha(0.6f), Units.Px * 2.5f);
            canvas.DrawRoundRect(box, 0.04f, 0.04f, edge);
            using var rim = Stroke(Rgb(200, 170, 255).Alpha(0.35f), Units.Px * 3f);
            // The rim light falls on the edge facing the kit: the right edge of the left stack,
            // the left edge of the right one.
            canvas.DrawLine(side < 0 ? box.Right : box.Left, box.Top + 0.05f, side < 0 ? box.Right : box.Left, box.Bottom - 0.05f, rim);
            y -= h;
        }
    }

    /// <summary>A coloured pool of light, strongest in the middle and fading to nothing.</summary>
    public static void Light(SKCanvas canvas, float radius, SKColor color)
    {
        // Must keep one colour for each of the five positions below. The last stop is the light's
        // own colour at zero opacity, so the circle ends without a visible edge or a shift in hue.
        SKColor[] colors =
        [
            Lerp(color, SKColors.White, 0.45f).Alpha(0.5f), color.Alpha(0.38f), color.Alpha(0.2f), color.Alpha(0.07f), color.Alpha(0f),
        ];
        using var paint = Fill(SKShader.CreateRadialGradient(new SKPoint(0f, 0f), radius, colors, [0f, 0.12f, 0.35f, 0.65f, 1f], SKShaderTileMode.Clamp));
        canvas.DrawCircle(0f, 0f, radius, paint);
    }

    /// <summary>
    /// A white dot whose shape lies in its opacity alone: it is down to a quarter at half the
    /// radius and reaches zero exactly at the circle's edge.
    /// </summary>
    public static void Particle(SKCanvas canvas, float radius)
    {
        using var paint = Fill(SKShader.CreateRadialGradient(new SKPoint(0f, 0f), radius,
            [SKColors.White, SKColors.White.Alpha(0.75f), SKColors.White.Alpha(0.25f), SKColors.White.Alpha(0f)], [0f, 0.2f, 0.5f, 1f], SKShaderTileMode.Clamp));
        canvas.DrawCircle(0f, 0f, radius, paint);
    }
}
