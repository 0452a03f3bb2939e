/*
 * Builds the complete picture list and layout in the constructor and then exposes the results.
 * BuildSprites records a name, a rectangle and a drawing callback for each picture through Add;
 * BuildPads and BuildDecor place pictures in the world by name. Two coordinate systems meet here:
 * positions, offsets and colliders use world units with y up, while shapes and picture rectangles
 * are relative to a sprite's pivot with y down, so each crossing flips the sign of y. Names are
 * plain strings that must match between sprites, pads, decor and clips.
 */
using Kestrom.ArtGen.Painting;
using SkiaSharp;

namespace Kestrom.ArtGen.Layout;

/// <summary>
/// The kit as a player sees it from the throne: hi-hat on the left with its pedal, snare beside
/// it, bass drum in the middle with the two rack toms on top, floor tom on the right, crash high
/// on the left and ride on the right. Every picture is defined here together with where it goes,
/// so colliders and label offsets come from the same numbers the painters use.
/// </summary>
public sealed class KitDesign
{
    // World positions (y up) of the pads' pivots. The band above y = 3.7 stays free for the top
    // panel; everything fits in a 4:3 window once the kit is scaled to 0.9 and moved 0.6 right.
    private static readonly Vec KickAt = new(0f, -2.8f);
    private static readonly Vec TomHighAt = new(-1.16f, 0.14f);
    private static readonly Vec TomMiddleAt = new(1.26f, 0.2f);
    private static readonly Vec SnareAt = new(-3.35f, -1.32f);
    private static readonly Vec FloorTomAt = new(3.7f, -2.0f);
    private static readonly Vec HiHatAt = new(-6.45f, 0.2f);
    private static readonly Vec PedalAt = new(-6.45f, -5.0f);
    private static readonly Vec CrashAt = new(-3.75f, 2.65f);
    private static readonly Vec RideAt = new(5.12f, 1.55f);

    private const float KickRadius = 1.95f;
    /// <summary>
    /// World y of the ground under each stand. A drawing needs it as a distance below its own
    /// pivot, -(floor - pivot.Y): for the hi-hat stand -(-4.5 - 0.2) = 4.7.
    /// </summary>
    private const float HiHatStandFloor = -4.5f;
    private const float CymbalStandFloor = -4.3f;
    private const float SnareStandFloor = -4.62f;
    private const float FloorTomFloor = -4.75f;
    private const float FootboardLength = 0.82f;

    /// <summary>The lower hi-hat cymbal is drawn this far above its pivot, so that at the pad's closed offset it nests under the top one.</summary>
    private const float HiHatBottomLift = 0.075f;

    /// <summary>
    /// Offsets of the lower cymbal from the hi-hat pad's pivot. With the 0.075 lift in its drawing,
    /// the plate shows 0.075 below the pivot when closed and 0.275 below when open.
    /// </summary>
    public static readonly Vec HiHatDownClosed = new(0f, -0.15f);
    public static readonly Vec HiHatDownOpen = new(0f, -0.35f);

    /// <summary>
    /// The arguments are the radius, the head's vertical radius as a share of it, and the shell
    /// depth. Pictures, colliders and labels all derive from these shapes, so a change here moves
    /// them together.
    /// </summary>
    private static readonly DrumGeometry TomHighShape = Centered(1.0f, 0.45f, 0.92f);
    private static readonly DrumGeometry TomMiddleShape = Centered(1.1f, 0.45f, 1.0f);
    private static readonly DrumGeometry SnareShape = Centered(1.15f, 0.36f, 0.55f);
    private static readonly DrumGeometry FloorTomShape = Centered(1.28f, 0.36f, 1.45f);

    private static readonly CymbalGeometry CrashShape = new(0f, 0f, 1.4f, 0.3f, 0.26f, 0.11f, 0.07f);
    private static readonly CymbalGeometry RideShape = new(0f, 0f, 1.65f, 0.3f, 0.33f, 0.13f, 0.08f);
    private static readonly CymbalGeometry HiHatTopShape = new(0f, 0f, 1.2f, 0.21f, 0.24f, 0.085f, 0.035f);
    private static readonly CymbalGeometry HiHatBottomShape = new(0f, -HiHatBottomLift, 1.2f, 0.21f, 0.24f, 0.085f, 0.035f);

    /// <summary>Degrees the crash and ride lean toward the middle of the kit (clockwise on screen is positive).</summary>
    private const float CrashTilt = 7f;
    private const float RideTilt = -5f;

    private readonly SKTypeface bold;
    private readonly List<SpriteArt> sprites = [];

    public KitDesign(SKTypeface bold)
    {
        // The typeface must be stored before BuildSprites runs, because label widths are measured
        // with it there. BuildPads and BuildDecor are static and read the shape and position
        // fields, not the sprite list.
        this.bold = bold;
        BuildSprites();
        Pads = BuildPads();
        Decor = BuildDecor();
        Lights =
        [
            new PlacedSprite("Light1", new Vec(-6f, 2.4f), "background", 1),
            new PlacedSprite("Light2", new Vec(0.5f, 3.0f), "background", 2),
            new PlacedSprite("Light3", new Vec(6.2f, 2.2f), "background", 3),
        ];
    }

    public IReadOnlyList<SpriteArt> Sprites => sprites;
    public IReadOnlyList<PadEntry> Pads { get; }
    public IReadOnlyList<PlacedSprite> Decor { get; }
    public IReadOnlyList<PlacedSprite> Lights { get; }
    /// <summary>
    /// These names must equal the ones passed to Add in BuildSprites, since the manifest writes
    /// them as bare strings.
    /// </summary>
    public static string Particle => "Particle";
    public static IReadOnlyList<string> SetIcons => ["SetIcon1", "SetIcon2", "SetIcon3"];

    /// <summary>A drum whose pivot is the middle of its visible body.</summary>
    private static DrumGeometry Centered(float radius, float ratio, float depth) =>
        new(0f, -(depth + DrumPainter.HoopBand) / 2f, radius, ratio, depth);

    /// <summary>
    /// The edges are distances from the pivot with y down, so a negative top lies above it. Names
    /// must be unique: the manifest keys sprites by name, and a repeated one would replace the
    /// earlier entry.
    /// </summary>
    private void Add(string name, float left, float top, float right, float bottom, Action<SKCanvas> draw) =>
        sprites.Add(new SpriteArt(name, left, top, right, bottom, draw));

    private void AddAround(string name, SKRect bounds, float margin, Action<SKCanvas> draw) =>
        Add(name, bounds.Left - margin, bounds.Top - margin, bounds.Right + margin, bounds.Bottom + margin, draw);

    private void BuildSprites()
    {
        const float HalfBackgroundWidth = 12.288f;
        Add("Background", -HalfBackgroundWidth, -Units.ViewHeight / 2f, HalfBackgroundWidth, Units.ViewHeight / 2f,
            c => StagePainter.Background(c, HalfBackgroundWidth, Units.ViewHeight / 2f, 11));

        // Only the top edge makes room for the rods. The sides reach 1.95 * 1.1 + 0.12 = 2.265
        // from the centre, and the bottom 0.32 past the radius.
        float kickReach = KickRadius + KickPainter.RodReach + 0.1f;
        Add("Kick", -KickRadius * 1.1f - 0.12f, -kickReach, KickRadius * 1.1f + 0.12f, KickRadius + 0.32f,
            c => KickPainter.Kick(c, 0f, 0f, KickRadius, DrumFinish.WineRed, bold, 21));

        AddAround("TomHigh", TomHighShape.Bounds, 0.06f, c => DrumPainter.Drum(c, TomHighShape, DrumFinish.WineRed, 6, false, 31));
        AddAround("TomMiddle", TomMiddleShape.Bounds, 0.06f, c => DrumPainter.Drum(c, TomMiddleShape, DrumFinish.WineRed, 6, false, 41));
        AddAround("Snare", SnareShape.Bounds, 0.06f, c => DrumPainter.Drum(c, SnareShape, DrumFinish.Steel, 10, true, 51));

        // The floor tom is a pad: its shell (with the leg brackets) moves when hit, its legs stay on the floor.
        float floorTomFloor = -(FloorTomFloor - FloorTomAt.Y);
        var ft = FloorTomShape.Bounds;
        AddAround("FloorTom", ft, 0.16f, FloorTom);
        // The legs share the floor tom's pivot, so the floor lies -(-4.75 + 2) = 2.75 below it.
        // The wider side margin leaves room for feet centred 0.24 outside the drum's radius.
        Add("FloorTomLegs", ft.Left - 0.35f, ft.Top - 0.06f, ft.Right + 0.35f, floorTomFloor + 0.15f, c => FloorTomLegs(c, floorTomFloor));

        AddCymbal("Crash", CrashShape, CrashTilt, CymbalTone.Crash, 61, hammered: false, mount: true);
        AddCymbal("Ride", RideShape, RideTilt, CymbalTone.Ride, 71, hammered: true, mount: true);
        AddCymbal("HiHatTop", HiHatTopShape, 0f, CymbalTone.HiHat, 81, hammered: false, mount: false);
        var hb = HiHatBottomShape;
        // The rectangle is built around the shape's own CenterY, which sits above the pivot by
        // HiHatBottomLift; centring it on the pivot would shift the margins.
        Add("HiHatBottom", -hb.Radius - 0.02f, hb.CenterY - hb.RadiusY - 0.03f, hb.Radius + 0.02f, hb.CenterY + hb.RadiusY + 0.07f,
            c => CymbalPainter.Cymbal(c, hb, CymbalTone.HiHatLow, 91, lower: true));

        // The picture runs from 0.93 above the pivot to 0.1 below it, which puts the pivot near
        // the lower edge of the footboard.
        Add("HiHatPedal", -0.4f, -FootboardLength - PedalStrap - 0.03f, 0.4f, 0.1f,
            c => HardwarePainter.Footboard(c, FootboardLength, PedalStrap));

        float hiHatFloor = -(HiHatStandFloor - HiHatAt.Y);
        Add("HiHatStand", -0.9f, -0.1f, 0.9f, hiHatFloor + 0.2f, c => HardwarePainter.HiHatStand(c, hiHatFloor));

        AddStand("CrashStand", CrashAt, -4.6f, 0.6f);
        AddStand("RideStand", RideAt, 5.5f, 0.7f);

        // The stand is drawn from the snare's pivot and starts 0.2 above the drum's lower edge, so
        // the two pictures overlap and no gap shows between them.
        var sb = SnareShape.Bounds;
        float snareFloor = -(SnareStandFloor - SnareAt.Y);
        Add("SnareStand", -0.8f, sb.Bottom - 0.2f, 0.8f, snareFloor + 0.2f,
            c => HardwarePainter.SnareStand(c, sb.Bottom + 0.12f, 0.78f, sb.Bottom - 0.04f, snareFloor));

        // Arm ends are set relative to the toms, so they follow when a tom or the kick moves. The
        // left one is world (-0.54, 0.04); seen from the holder at (0, -0.93) that becomes (-0.54,
        // -0.97) with y down. The rectangle below is fixed and must be enlarged if an end moves
        // outside it.
        var left = ToSprite(TomHolderAt, TomHighAt + new Vec(0.62f, -0.1f));
        var right = ToSprite(TomHolderAt, TomMiddleAt + new Vec(-0.68f, -0.1f));
        Add("TomHolder", -0.75f, -1.25f, 0.75f, 0.2f, c => HardwarePainter.TomHolder(c, left, right, 0.72f));

        // The radius given to the painter equals the half size of the rectangle; change both
        // together.
        Add("Light1", -2.8f, -2.8f, 2.8f, 2.8f, c => StagePainter.Light(c, 2.8f, Paints.Rgb(255, 60, 170)));
        Add("Light2", -2.8f, -2.8f, 2.8f, 2.8f, c => StagePainter.Light(c, 2.8f, Paints.Rgb(60, 170, 255)));
        Add("Light3", -2.8f, -2.8f, 2.8f, 2.8f, c => StagePainter.Light(c, 2.8f, Paints.Rgb(255, 176, 50)));
        Add("Particle", -0.23f, -0.23f, 0.23f, 0.23f, c => StagePainter.Particle(c, 0.225f));

        (string Name, SKColor Color)[] sets = [("1", Paints.Rgb(255, 128, 24)), ("2", Paints.Rgb(24, 186, 150)), ("3", Paints.Rgb(140, 84, 255))];
        // The digits complete the names listed in SetIcons. Each iteration has its own digit and
        // color, so every callback keeps the right pair.
        foreach (var (digit, color) in sets)
        {
            Add("SetIcon" + digit, -0.455f, -0.455f, 0.455f, 0.455f, c => UiPainter.SetIcon(c, 0.45f, digit, color, bold));
        }

        foreach (var (name, l, t, r, b, draw) in TopPanelPainter.Sprites(bold))
        {
            Add(name, l, t, r, b, draw);
        }

        foreach (var (name, l, t, r, b, draw) in SplashPainter.Sprites(bold))
        {
            Add(name, l, t, r, b, draw);
        }

        foreach (var (name, text) in LabelTexts)
        {
            // The measured text sets the width, so a longer caption widens its picture, and the
            // pivot stays in the middle of the text.
            float half = UiPainter.MeasureLabel(text, bold) / 2f + UiPainter.LabelPadding;
            float halfHeight = UiPainter.LabelSize * 0.5f + UiPainter.LabelPadding;
            Add(name, -half, -halfHeight, half, halfHeight, c => UiPainter.Label(c, text, bold));
        }

        // These painters receive Add itself and register their sprites through it, so their
        // rectangles follow the same pivot and y down rules.
        DemoPanelsPainter.AddTo(Add);
        SettingsPanelPainter.AddTo(Add);
        MainMenuPainter.AddTo(Add);
        RecordedListPainter.AddTo(Add);
        InfoPanelsPainter.AddTo(Add);
    }

    private const float PedalStrap = 0.08f;

    /// <summary>
    /// Static fields initialise in textual order, so KickAt has to stay above this line. The result
    /// is y = -2.8 + 1.95 - 0.08 = -0.93, just inside the top of the kick's circle.
    /// </summary>
    private static readonly Vec TomHolderAt = new(0f, KickAt.Y + KickRadius - 0.08f);

    /// <summary>
    /// Each Name is what a PadEntry gives as its Label, so renaming one means changing BuildPads
    /// too.
    /// </summary>
    private static readonly (string Name, string Text)[] LabelTexts =
    [
        ("LabelKick", "KICK"), ("LabelSnare", "SNARE"), ("LabelTomHigh", "HI TOM"), ("LabelTomMiddle", "MID TOM"),
        ("LabelRide", "RIDE"), ("LabelCrash", "CRASH"), ("LabelHiHat", "HI-HAT"), ("LabelPedal", "PEDAL"),
        ("LabelFloorTom", "FLOOR TOM"),
    ];

    /// <summary>World point to sprite units (y down) of a sprite whose pivot is at <paramref name="pivot"/>.</summary>
    private static SKPoint ToSprite(Vec pivot, Vec world) => new(world.X - pivot.X, -(world.Y - pivot.Y));

    private void AddCymbal(string name, CymbalGeometry g, float tilt, CymbalTone tone, uint seed, bool hammered, bool mount)
    {
        // Negative because sprite y runs down: the bell rises above the pivot.
        float bellTop = -g.Rise - g.BellHeight;
        // Room above the bell for the fitting; the clutch gets 0.12 more than the mount.
        float above = mount ? 0.36f : 0.48f;
        // The tilt is painted into the picture, not stored on the pad, so the rectangle must fit
        // the turned rim. CymbalBox uses the same extents for the collider.
        var (halfWidth, halfHeight) = TiltedExtent(g, tilt);
        Add(name, -halfWidth - 0.03f, -halfHeight + bellTop - above, halfWidth + 0.03f, halfHeight + CymbalPainter.EdgeThickness + 0.03f, c =>
        {
            // Cymbals lean toward the player; the whole cymbal with its mount turns about the stand's top.
            c.RotateDegrees(tilt);
            CymbalPainter.Cymbal(c, g, tone, seed, hammered);
            if (mount)
            {
                CymbalPainter.Mount(c, 0f, bellTop + 0.01f);
            }
            else
            {
                CymbalPainter.Clutch(c, 0f, bellTop + 0.01f);
            }
        });
    }

    /// <summary>Half extents of a cymbal's rim ellipse turned by <paramref name="tilt"/> degrees.</summary>
    private static (float HalfWidth, float HalfHeight) TiltedExtent(CymbalGeometry g, float tilt)
    {
        // The sign of the tilt drops out because each term is squared. For half axes 2 and 1, a
        // tilt of 0 degrees gives (2, 1) and 90 degrees gives (1, 2).
        float t = tilt * MathF.PI / 180f, a = g.Radius, b = g.RadiusY;
        return (MathF.Sqrt(Sq(a * MathF.Cos(t)) + Sq(b * MathF.Sin(t))), MathF.Sqrt(Sq(a * MathF.Sin(t)) + Sq(b * MathF.Cos(t))));
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// Takes baseX in world units but draws from the cymbal's pivot. For the crash, bx = -4.6 +
    /// 3.75 = -0.85 and the floor is 4.3 + 2.65 = 6.95 below. Min and Max with 0 keep the stand's
    /// top, at x = 0, inside the picture whichever side the base is on; here the edges are -1.6 and
    /// 0.75.
    /// </summary>
    private void AddStand(string name, Vec cymbalAt, float baseX, float spread)
    {
        var top = new SKPoint(0f, 0.02f);
        float bx = baseX - cymbalAt.X;
        float floor = -(CymbalStandFloor - cymbalAt.Y);
        Add(name, MathF.Min(0f, bx) - spread - 0.15f, -0.05f, MathF.Max(0f, bx) + spread + 0.15f, floor + 0.25f,
            c => HardwarePainter.CymbalStand(c, top, bx, floor, spread));
    }

    /// <summary>
    /// Shared by the leg picture and the shell's brackets, so that they meet at the same height:
    /// 30% of the shell depth below HeadY.
    /// </summary>
    private static float FloorTomLegTop => FloorTomShape.HeadY + FloorTomShape.Depth * 0.3f;

    private static void FloorTomLegs(SKCanvas canvas, float floorY)
    {
        var g = FloorTomShape;
        float legTop = FloorTomLegTop;
        // Painted first so the legs and feet cover it.
        Paints.SoftShadow(canvas, 0f, floorY + 0.04f, g.Radius * 1.2f, 0.14f, 0.6f, 0.06f);
        foreach (int side in new[] { -1, 1 })
        {
            // With radius 1.28 a leg runs from x = 1.33 at the top to 1.52 at the floor, mirrored
            // on the other side.
            var top = new SKPoint(side * (g.Radius + 0.05f), legTop);
            var foot = new SKPoint(side * (g.Radius + 0.24f), floorY);
            Chrome.Tube(canvas, top, foot, 0.045f);
            Chrome.RubberFoot(canvas, foot.X, foot.Y, 0.08f);
        }
    }

    private static void FloorTom(SKCanvas canvas)
    {
        var g = FloorTomShape;
        float legTop = FloorTomLegTop;
        // The drum goes first so that the brackets lie over its shell. Each bracket spans x = 1.23
        // to 1.37, which covers the leg's top at 1.33.
        DrumPainter.Drum(canvas, g, DrumFinish.WineRed, 8, false, 101);
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (g.Radius + 0.02f);
            using var bracket = Paints.Fill(Chrome.Across(x - 0.07f, x + 0.07f));
            canvas.DrawRoundRect(new SKRect(x - 0.07f, legTop - 0.09f, x + 0.07f, legTop + 0.09f), 0.03f, 0.03f, bracket);
            using var knob = Paints.Fill(Paints.Rgb(24, 24, 28));
            canvas.DrawCircle(x + side * 0.07f, legTop, 0.035f, knob);
        }
    }

    private static List<PadEntry> BuildPads()
    {
        // Turns a sprite rectangle into a collider by negating the middle's y. The inset comes off
        // both sides, so 0.01 makes the box 0.02 smaller each way.
        static BoxCollider Box(SKRect spriteRect, float inset = 0f) => new(
            new Vec(spriteRect.MidX, -spriteRect.MidY),
            new Vec(spriteRect.Width - inset * 2f, spriteRect.Height - inset * 2f));

        // HeadY + Radius * Ratio is the head's front edge, and along is the share of the shell
        // depth below it. For the high tom that is 0.45 + 0.92 * 0.72 = 1.1124 below HeadY.
        static Vec ShellLabel(DrumGeometry g, float along) => new(0f, -(g.HeadY + g.Radius * g.Ratio + g.Depth * along));

        // The centre is raised so that the extra height falls where the parts are: the box ends
        // 0.03 above rim extent plus bell, and 0.03 below rim extent plus edge thickness. The
        // width is cut to 97% of the turned rim.
        static BoxCollider CymbalBox(CymbalGeometry g, float tilt)
        {
            var (halfWidth, halfHeight) = TiltedExtent(g, tilt);
            float bell = g.Rise + g.BellHeight;
            return new BoxCollider(new Vec(0f, bell * 0.5f - CymbalPainter.EdgeThickness * 0.5f),
                new Vec(halfWidth * 2f * 0.97f, halfHeight * 2f + bell + CymbalPainter.EdgeThickness + 0.06f));
        }

        // Above every pad and decor order used here, the highest of which is 11.
        const int LabelOrder = 60;
        // One box covers both cymbals with the lower one fully open, so it need not change with
        // the pedal. Its top is 0.16 and its bottom is the bracketed expression; the centre is
        // their mean and the height their difference, so edit both copies of that expression
        // together.
        var hiHatBox = new BoxCollider(
            new Vec(0f, (0.16f + (HiHatDownOpen.Y + HiHatBottomLift - HiHatBottomShape.RadiusY - 0.04f)) / 2f),
            new Vec(HiHatTopShape.Radius * 2f * 0.97f, 0.16f - (HiHatDownOpen.Y + HiHatBottomLift - HiHatBottomShape.RadiusY - 0.04f)));

        // Clip names must match those in Clips.All. Only the hi-hat has a lower plate, and with it
        // separate clips for its open and closed states.
        return
        [
            new PadEntry("DrumKick", "Kick", KickAt, 10, "LabelKick", new Vec(0f, -1.32f), LabelOrder,
                new CircleCollider(new Vec(0f, 0f), KickRadius), "KickHit"),
            new PadEntry("DrumHiHat", "HiHatTop", HiHatAt, 8, "LabelHiHat", new Vec(0f, -0.56f), LabelOrder, hiHatBox, "HiHatOpen",
                new DownPlate("HiHatBottom", HiHatDownClosed, HiHatDownOpen, 7), "HiHatOpen", "HiHatClose"),
            new PadEntry("PedalHiHat", "HiHatPedal", PedalAt, 9, "LabelPedal", new Vec(-0.86f, 0.42f), LabelOrder,
                new BoxCollider(new Vec(0f, 0.46f), new Vec(1.0f, 1.0f)), "PedalHit"),
            new PadEntry("DrumSnare", "Snare", SnareAt, 11, "LabelSnare", new Vec(0f, -(SnareShape.Bounds.Bottom + 0.2f)), LabelOrder,
                Box(SnareShape.Bounds, 0.01f), "SnareHit"),
            new PadEntry("DrumTomHigh", "TomHigh", TomHighAt, 5, "LabelTomHigh", ShellLabel(TomHighShape, 0.72f), LabelOrder,
                Box(TomHighShape.Bounds, 0.01f), "TomHighHit"),
            new PadEntry("DrumTomMiddle", "TomMiddle", TomMiddleAt, 5, "LabelTomMiddle", ShellLabel(TomMiddleShape, 0.72f), LabelOrder,
                Box(TomMiddleShape.Bounds, 0.01f), "TomMiddleHit"),
            new PadEntry("DrumRide", "Ride", RideAt, 3, "LabelRide", new Vec(0f, -(TiltedExtent(RideShape, RideTilt).HalfHeight + 0.22f)), LabelOrder,
                CymbalBox(RideShape, RideTilt), "RideHit"),
            new PadEntry("DrumCrash", "Crash", CrashAt, 3, "LabelCrash", new Vec(0f, -(TiltedExtent(CrashShape, CrashTilt).HalfHeight + 0.22f)), LabelOrder,
                CymbalBox(CrashShape, CrashTilt), "CrashHit"),
            new PadEntry("DrumFloorTom", "FloorTom", FloorTomAt, 7, "LabelFloorTom", ShellLabel(FloorTomShape, 0.6f), LabelOrder,
                Box(FloorTomShape.Bounds, 0.01f), "FloorTomHit"),
        ];
    }

    /// <summary>
    /// Each stand sits at the position of the pad it holds, because its drawing is measured from
    /// that pivot. Its order stays below that pad's, such as legs 6 under floor tom 7 and holder 4
    /// under toms 5.
    /// </summary>
    private static List<PlacedSprite> BuildDecor() =>
    [
        new PlacedSprite("Background", new Vec(0f, 0f), "background", 0),
        new PlacedSprite("CrashStand", CrashAt, "Drums", 1),
        new PlacedSprite("RideStand", RideAt, "Drums", 1),
        new PlacedSprite("HiHatStand", HiHatAt, "Drums", 2),
        new PlacedSprite("TomHolder", TomHolderAt, "Drums", 4),
        new PlacedSprite("SnareStand", SnareAt, "Drums", 6),
        new PlacedSprite("FloorTomLegs", FloorTomAt, "Drums", 6),
    ];
}
