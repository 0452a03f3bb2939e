namespace Kestrom.MusicGen.Drums;

/// <summary>
/// A drum part on the kit's notes, written bar by bar as step strings per drum ('X' accent, 'x' hit, 'o' ghost,
/// '.' rest; the string's length sets the grid). It ends on the bar line after its last bar: the last note-off
/// lies exactly there, because the demo player loops at the last note-off and the groove must come round in time.
/// </summary>
public sealed class DrumPart
{
    public const int TicksPerQuarter = 480;

    private readonly List<(long Tick, int Key, int Velocity, long Length)> hits = [];

    public DrumPart(string fileName, string style, double bpm, int bars)
    {
        FileName = fileName;
        Style = style;
        Bpm = bpm;
        Bars = bars;
    }

    public string FileName { get; }
    public string Style { get; }
    public double Bpm { get; }
    public int Bars { get; }
    public long EndTick => Bars * 4L * TicksPerQuarter;
    public double Seconds => Bars * 4 * 60.0 / Bpm;

    /// <summary>(tick, key, velocity, note-off tick), note-ons in time order.</summary>
    public IEnumerable<(long On, int Key, int Velocity, long Off)> Notes
    {
        get
        {
            var sorted = hits.OrderBy(h => h.Tick).ThenBy(h => h.Key).ToList();
            var lastOn = sorted.Count == 0 ? 0 : sorted[^1].Tick;
            foreach (var h in sorted)
            {
                // The last hits ring to the bar line, which makes the part's end its loop point.
                var off = h.Tick == lastOn ? EndTick : Math.Min(h.Tick + h.Length, EndTick);
                yield return (h.Tick, h.Key, h.Velocity, off);
            }
        }
    }

    /// <summary>Writes one bar of one drum (bar from 0).</summary>
    public DrumPart Bar(int bar, int key, string steps)
    {
        var barTicks = 4L * TicksPerQuarter;
        var step = barTicks / steps.Length;
        if (step * steps.Length != barTicks) throw new ArgumentException($"a bar does not divide into {steps.Length} steps");
        for (var i = 0; i < steps.Length; i++)
        {
            var velocity = steps[i] switch { 'X' => 118, 'x' => 96, 'o' => 55, '.' or ' ' => 0, _ => throw new FormatException($"unknown drum step '{steps[i]}'") };
            if (velocity == 0) continue;
            // A crash rings for two beats; the rest are short strokes that end before the next step.
            var length = key == DrumNotes.Crash ? 2L * TicksPerQuarter : Math.Min(step, TicksPerQuarter / 4) - 10;
            hits.Add((bar * barTicks + i * step, key, velocity, length));
        }
        return this;
    }

    /// <summary>Writes the same bar of several drums: pairs of (key, steps).</summary>
    public DrumPart Bar(int bar, params (int Key, string Steps)[] drums)
    {
        foreach (var (key, steps) in drums) Bar(bar, key, steps);
        return this;
    }
}
