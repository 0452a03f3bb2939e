using static Kestrom.MusicGen.Drums.DrumNotes;

namespace Kestrom.MusicGen.Drums;

/// <summary>The demo song's drum part and the three rhythm patterns.</summary>
public static class DrumParts
{
    public const double DemoBpm = 100;
    public const int DemoBars = 18;

    private const string Eighths = "X.x.X.x.X.x.X.x.";
    private const string BackBeat = "....x.......x...";

    /// <summary>
    /// One bar of count-in on the hi-hat (the band waits), eight bars of verse with a fill into the chorus, eight bars
    /// of chorus with a short fill half-way and a long tom fill at its end, and a last crash on the final downbeat.
    /// At 100 bpm a learner can follow every stroke; the grooves stay on eighths and quarter notes.
    /// </summary>
    public static DrumPart Demo()
    {
        var p = new DrumPart("Demo.mid", "pop-rock, count-in, verse, chorus, fills", DemoBpm, DemoBars);
        p.Bar(0, HiHat, "X...x...x...x...");
        for (var bar = 1; bar <= 8; bar++)
        {
            var kick = bar % 4 == 0 ? "x.......x.x....." : "x.......x.......";
            if (bar == 8)
            {
                p.Bar(bar, (HiHat, "X.x.X.x........."), (Kick, "x.......x......."),
                    (Snare, "....x...x.x.x.x."), (TomHigh, "............x..."), (TomMiddle, "..............x."));
                continue;
            }
            p.Bar(bar, (HiHat, bar == 1 ? "..x.X.x.X.x.X.x." : Eighths), (Kick, kick), (Snare, BackBeat));
            if (bar == 1) p.Bar(bar, Crash, "x...............");
        }
        for (var bar = 9; bar <= 16; bar++)
        {
            var crash = bar is 9 or 13;
            switch (bar)
            {
                case 12:
                    p.Bar(bar, (HiHat, "X.x.X.x.X.x....."), (Kick, "x.....x.x......."), (Snare, "....x.......xoxx"));
                    break;
                case 16:
                    p.Bar(bar, (Kick, "x...x...x...x..."), (Snare, "x.x.x.x........."),
                        (TomHigh, "........x.x....."), (TomMiddle, "............x..."), (TomLow, "..............x."));
                    break;
                default:
                    p.Bar(bar, (HiHat, crash ? "..x.X.x.X.x.X.x." : Eighths), (Kick, "x.....x.x......."), (Snare, BackBeat));
                    if (crash) p.Bar(bar, Crash, "x...............");
                    break;
            }
        }
        p.Bar(17, (Crash, "x..............."), (Kick, "x..............."));
        return p;
    }

    /// <summary>Straight rock eighths: kick on one and three with a push before three in the second bar.</summary>
    public static DrumPart Riff2() => new DrumPart("Riff2.mid", "rock eighths", 112, 2)
        .Bar(0, (Crash, "x..............."), (HiHat, "..x.X.x.X.x.X.x."), (Kick, "x.......x.x....."), (Snare, BackBeat))
        .Bar(1, (HiHat, Eighths), (Kick, "x.....x.x.x....."), (Snare, "....x.......x.x."));

    /// <summary>A shuffle on triplet eighths (twelve steps a bar), ending on a tom pick-up.</summary>
    public static DrumPart Riff3() => new DrumPart("Riff3.mid", "shuffle", 96, 2)
        .Bar(0, (HiHat, "X.xx.xX.xx.x"), (Kick, "x.....x.x..."), (Snare, "...x.....x.."))
        .Bar(1, (HiHat, "X.xx.xX.x..."), (Kick, "x.....x....."), (Snare, "...x........"),
            (TomHigh, ".........x.."), (TomMiddle, "..........x."), (TomLow, "...........x"));

    /// <summary>Half-time funk on sixteenths: the snare on three with ghost strokes, a syncopated kick and a fill.</summary>
    public static DrumPart Riff4() => new DrumPart("Riff4.mid", "half-time funk", 92, 4)
        .Bar(0, (Crash, "x..............."), (HiHat, "..xoXoxoXoxoXoxo"), (Kick, "x..x......x....."), (Snare, "..o.....X..o..o."))
        .Bar(1, (HiHat, "XoxoXoxoXoxoXoxo"), (Kick, "x.x.......x..x.."), (Snare, "..o.....X..o...."))
        .Bar(2, (HiHat, "XoxoXoxoXoxoXoxo"), (Kick, "x..x......x....."), (Snare, "..o.....X..o..o."))
        .Bar(3, (HiHat, "XoxoXoxoXoxo...."), (Kick, "x.x.......x....."), (Snare, "..o.....X...x.x."),
            (TomHigh, ".............x.."), (TomLow, "...............x"));

    public static IReadOnlyList<DrumPart> All() => [Demo(), Riff2(), Riff3(), Riff4()];
}
