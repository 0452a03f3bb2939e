namespace Kestrom.MusicGen.Scores;

/// <summary>
/// A tune over a progression: onsets from rhythm strings ('x' a note, '-' held, '.' rest), pitches from a seeded
/// walk on the scale that lands on a chord tone at every beat, so it always fits its harmony. The same seed over
/// the same chords gives the same phrase again, which is how the pieces repeat and vary their phrases.
/// </summary>
public static class Melody
{
    public static void Phrase(Score score, Part part, Progression prog, int fromBar, int bars, string rhythm, int[] scale,
        int low, int high, int seed, int velocity, double swing = 0)
    {
        var random = new Random(seed);
        var previous = (low + high) / 2;
        Patterns.Steps(score, fromBar, bars, rhythm, swing, (beat, length, code) =>
        {
            var chord = prog.At(beat + 0.01);
            var onBeat = Math.Abs(beat - Math.Round(beat)) < 0.02;
            int key;
            if (onBeat || length >= 1.5)
            {
                // The chord tone nearest to a small random step from the last note.
                var target = previous + random.Next(-4, 5);
                key = Nearest(low, high, target, pc => chord.Intervals.Any(iv => Pc(pc - chord.Root - iv) == 0));
            }
            else
            {
                var dir = previous > high - 3 ? -1 : previous < low + 3 ? 1 : random.Next(2) == 0 ? -1 : 1;
                var steps = random.Next(1, 3);
                key = previous;
                for (var s = 0; s < steps; s++) key = NextInScale(key, dir, scale);
                key = Math.Clamp(key, low, high);
            }
            var v = velocity + (onBeat ? 6 : 0) + (code == 'X' ? 10 : 0) + random.Next(-4, 5);
            part.Play(beat, length * 0.9, key, v);
            previous = key;
        });
    }

    private static int Nearest(int low, int high, int target, Func<int, bool> fits)
    {
        target = Math.Clamp(target, low, high);
        for (var d = 0; d < 12; d++)
        {
            if (target - d >= low && fits(Pc(target - d))) return target - d;
            if (target + d <= high && fits(Pc(target + d))) return target + d;
        }
        return target;
    }

    private static int Pc(int key) => ((key % 12) + 12) % 12;

    private static int NextInScale(int key, int dir, int[] scale)
    {
        var k = key + dir;
        while (!scale.Contains(Pc(k))) k += dir;
        return k;
    }

    /// <summary>Pitch classes of a scale from its root.</summary>
    public static int[] Scale(int root, params int[] steps) => steps.Select(s => (root + s) % 12).ToArray();

    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];
    public static readonly int[] MinorPentatonic = [0, 3, 5, 7, 10];
}
