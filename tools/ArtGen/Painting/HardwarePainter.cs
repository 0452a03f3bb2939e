using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>Stands, holders and pedals: the chrome that makes a set of drums a kit.</summary>
public static class HardwarePainter
{
    /// <summary>
    /// A tripod stand from <paramref name="top"/> down to a base standing on the floor at
    /// <paramref name="floorY"/>; the base sits at <paramref name="baseX"/>, so the stand may lean.
    /// </summary>
    public static void CymbalStand(SKCanvas canvas, SKPoint top, float baseX, float floorY, float spread, bool frontLeg = true)
    {
        float collarY = floorY - 0.62f;
        var collar = new SKPoint(baseX, collarY);
        Tripod(canvas, collar, floorY, spread, frontLeg);

        var mid = Lerp(top, collar, 0.45f);
        Chrome.Tube(canvas, mid, new SKPoint(baseX, collarY + 0.12f), 0.062f);
        Chrome.Tube(canvas, top, mid, 0.044f);
        Chrome.Collar(canvas, mid.X, mid.Y - 0.05f, 0.085f, 0.09f);
        Chrome.Collar(canvas, collar.X, collar.Y - 0.06f, 0.1f, 0.12f);

        // Tilter under the cymbal.
        using var tilter = Fill(Chrome.Across(top.X - 0.05f, top.X + 0.05f));
        canvas.DrawRoundRect(new SKRect(top.X - 0.05f, top.Y + 0.02f, top.X + 0.05f, top.Y + 0.16f), 0.02f, 0.02f, tilter);
        using var knob = Fill(Rgb(26, 26, 30));
        canvas.DrawCircle(top.X + 0.07f, top.Y + 0.09f, 0.035f, knob);
    }

    public static void Tripod(SKCanvas canvas, SKPoint collar, float floorY, float spread, bool frontLeg)
    {
        var left = new SKPoint(collar.X - spread, floorY);
        var right = new SKPoint(collar.X + spread, floorY);
        var front = new SKPoint(collar.X + spread * 0.08f, floorY + 0.1f);
        Paints.SoftShadow(canvas, collar.X, floorY + 0.02f, spread * 1.1f, 0.09f, 0.55f, 0.05f);

        var brace = new SKPoint(collar.X, collar.Y + 0.3f);
        foreach (var foot in frontLeg ? new[] { left, right, front } : new[] { left, right })
        {
            Chrome.Tube(canvas, brace, Lerp(brace, foot, 0.55f) with { Y = Lerp(collar, foot, 0.55f).Y }, 0.026f);
        }

        foreach (var foot in frontLeg ? new[] { left, right, front } : new[] { left, right })
        {
            Chrome.Tube(canvas, collar, foot, 0.04f);
            Chrome.RubberFoot(canvas, foot.X, foot.Y, 0.075f);
        }

        Chrome.Collar(canvas, brace.X, brace.Y - 0.04f, 0.08f, 0.08f);
    }

    /// <summary>
    /// Hi-hat stand with the top cymbal's mount at the origin: pull rod, outer tube, spring
    /// housings, tripod and the pedal's cam. The footboard is a sprite of its own.
    /// </summary>
    public static void HiHatStand(SKCanvas canvas, float floorY)
    {
        float collarY = floorY - 0.95f;
        Tripod(canvas, new SKPoint(0f, collarY), floorY - 0.04f, 0.72f, frontLeg: false);

        Chrome.Tube(canvas, new SKPoint(0f, -0.05f), new SKPoint(0f, 0.4f), 0.022f);
        Chrome.Tube(canvas, new SKPoint(0f, 0.18f), new SKPoint(0f, collarY - 0.6f), 0.05f);
        Chrome.Collar(canvas, 0f, 0.2f, 0.1f, 0.05f);
        Chrome.Tube(canvas, new SKPoint(0f, collarY - 0.7f), new SKPoint(0f, floorY - 0.3f), 0.066f);
        Chrome.Collar(canvas, 0f, collarY - 0.74f, 0.095f, 0.1f);
        Chrome.Collar(canvas, 0f, collarY - 0.08f, 0.11f, 0.13f);

        // Spring housings either side of the tube.
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * 0.085f;
            Chrome.Tube(canvas, new SKPoint(x, floorY - 0.9f), new SKPoint(x, floorY - 0.42f), 0.062f, roundEnds: true);
            using var cap = Fill(Rgb(24, 24, 28));
            canvas.DrawRoundRect(new SKRect(x - 0.036f, floorY - 0.93f, x + 0.036f, floorY - 0.88f), 0.01f, 0.01f, cap);
        }

        // Cam housing and base frame the footboard's strap hangs from.
        using var frame = Fill(Chrome.Across(-0.2f, 0.2f));
        canvas.DrawRoundRect(new SKRect(-0.2f, floorY - 0.42f, 0.2f, floorY - 0.3f), 0.03f, 0.03f, frame);
        foreach (int side in new[] { -1, 1 })
        {
            Chrome.Tube(canvas, new SKPoint(side * 0.18f, floorY - 0.36f), new SKPoint(side * 0.2f, floorY - 0.05f), 0.04f);
        }

        using var sprocket = Fill(Rgb(30, 30, 34));
        canvas.DrawOval(Oval(0f, floorY - 0.36f, 0.07f, 0.05f), sprocket);
    }

    /// <summary>
    /// The hi-hat footboard, heel at the origin, toe toward the stand (up the picture): its
    /// length is <paramref name="length"/>, and the strap reaches <paramref name="strap"/> further.
    /// </summary>
    public static void Footboard(SKCanvas canvas, float length, float strap)
    {
        float toeY = -length, heelY = -0.06f;
        const float ToeHalf = 0.21f, HeelHalf = 0.27f;
        Paints.SoftShadow(canvas, 0.02f, -length * 0.45f, HeelHalf * 1.25f, length * 0.55f, 0.6f, 0.05f);

        // Strap to the cam.
        using (var strapPaint = Fill(Horizontal(-0.03f, 0.03f, [Rgb(20, 20, 22), Rgb(80, 80, 86), Rgb(20, 20, 22)], [0f, 0.45f, 1f])))
        {
            canvas.DrawRect(new SKRect(-0.028f, toeY - strap, 0.028f, toeY + 0.05f), strapPaint);
        }

        using var board = new SKPath();
        board.MoveTo(-ToeHalf, toeY + 0.03f);
        board.QuadTo(0f, toeY - 0.04f, ToeHalf, toeY + 0.03f);
        board.LineTo(HeelHalf, heelY);
        board.LineTo(-HeelHalf, heelY);
        board.Close();
        using (var metal = Fill(Vertical(toeY, heelY, [Rgb(58, 60, 66), Rgb(36, 38, 42), Rgb(24, 25, 28)], [0f, 0.5f, 1f])))
        {
            canvas.DrawPath(board, metal);
        }

        canvas.Save();
        canvas.ClipPath(board, SKClipOperation.Intersect, true);
        // Raised grip ridges, closer together toward the toe as the board recedes.
        using (var ridge = Stroke(Rgb(96, 100, 108).Alpha(0.9f), 0.012f))
        {
            for (int i = 0; i < 11; i++)
            {
                float t = i / 10f;
                float y = toeY + 0.1f + (heelY - toeY - 0.22f) * MathF.Pow(t, 1.15f);
                float half = ToeHalf + (HeelHalf - ToeHalf) * (y - toeY) / (heelY - toeY);
                ridge.Color = Rgb(110, 114, 122).Alpha(0.8f);
                canvas.DrawLine(-half * 0.8f, y, half * 0.8f, y, ridge);
                ridge.Color = SKColors.Black.Alpha(0.6f);
                canvas.DrawLine(-half * 0.8f, y + 0.01f, half * 0.8f, y + 0.01f, ridge);
            }
        }

        using (var sheen = Fill(Horizontal(-HeelHalf, HeelHalf, [SKColors.White.Alpha(0f), SKColors.White.Alpha(0.12f), SKColors.White.Alpha(0f)], [0.1f, 0.35f, 0.6f])))
        {
            canvas.DrawRect(new SKRect(-HeelHalf, toeY - 0.05f, HeelHalf, heelY), sheen);
        }

        canvas.Restore();

        using (var edge = Stroke(SKColors.White, 0.018f))
        {
            edge.Shader = Chrome.Across(-HeelHalf, HeelHalf);
            canvas.DrawPath(board, edge);
        }

        // Toe stop and heel hinge.
        using var toe = Fill(Chrome.Across(-ToeHalf, ToeHalf));
        canvas.DrawRoundRect(new SKRect(-ToeHalf * 0.9f, toeY - 0.01f, ToeHalf * 0.9f, toeY + 0.05f), 0.02f, 0.02f, toe);
        using var heel = Fill(Chrome.Across(-HeelHalf - 0.04f, HeelHalf + 0.04f));
        canvas.DrawRoundRect(new SKRect(-HeelHalf - 0.04f, heelY - 0.06f, HeelHalf + 0.04f, 0.03f), 0.025f, 0.025f, heel);
        using var bolt = Fill(Rgb(28, 28, 32));
        canvas.DrawCircle(-HeelHalf - 0.005f, heelY - 0.015f, 0.018f, bolt);
        canvas.DrawCircle(HeelHalf + 0.005f, heelY - 0.015f, 0.018f, bolt);
    }

    /// <summary>Tom holder rising from the bass drum, its base at the origin, arms reaching the toms.</summary>
    public static void TomHolder(SKCanvas canvas, SKPoint leftArm, SKPoint rightArm, float height)
    {
        var top = new SKPoint(0f, -height);
        Chrome.Tube(canvas, new SKPoint(0f, 0.1f), top, 0.07f);
        foreach (var arm in new[] { leftArm, rightArm })
        {
            var elbow = new SKPoint(arm.X * 0.45f, top.Y - 0.1f);
            Chrome.Tube(canvas, new SKPoint(0f, top.Y + 0.05f), elbow, 0.05f);
            Chrome.Tube(canvas, elbow, arm, 0.045f);
            Chrome.Collar(canvas, elbow.X, elbow.Y - 0.04f, 0.09f, 0.08f);
        }

        Chrome.Collar(canvas, 0f, top.Y - 0.08f, 0.13f, 0.16f);
        using var knob = Fill(Rgb(24, 24, 28));
        canvas.DrawCircle(0.09f, top.Y, 0.035f, knob);
        using var mount = Fill(Chrome.Across(-0.11f, 0.11f));
        canvas.DrawRoundRect(new SKRect(-0.11f, 0.02f, 0.11f, 0.14f), 0.03f, 0.03f, mount);
    }

    /// <summary>Snare basket stand: hub under the drum, two arms to the bottom hoop, tripod to the floor.</summary>
    public static void SnareStand(SKCanvas canvas, float hubY, float armSpread, float armTopY, float floorY)
    {
        float collarY = floorY - 0.5f;
        Tripod(canvas, new SKPoint(0f, collarY), floorY, 0.62f, frontLeg: true);
        Chrome.Tube(canvas, new SKPoint(0f, hubY), new SKPoint(0f, collarY + 0.1f), 0.05f);
        Chrome.Collar(canvas, 0f, collarY - 0.05f, 0.09f, 0.1f);
        foreach (int side in new[] { -1, 1 })
        {
            var tip = new SKPoint(side * armSpread, armTopY);
            Chrome.Tube(canvas, new SKPoint(0f, hubY), tip, 0.035f);
            using var grip = Fill(Rgb(22, 22, 26));
            canvas.DrawRoundRect(new SKRect(tip.X - 0.04f, tip.Y - 0.03f, tip.X + 0.04f, tip.Y + 0.03f), 0.015f, 0.015f, grip);
        }

        Chrome.Collar(canvas, 0f, hubY - 0.05f, 0.12f, 0.1f);
        using var knob = Fill(Rgb(24, 24, 28));
        canvas.DrawCircle(0.1f, hubY + 0.06f, 0.032f, knob);
    }

    private static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
