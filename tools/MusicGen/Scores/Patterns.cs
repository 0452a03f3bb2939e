namespace Kestrom.MusicGen.Scores;

/// <summary>
/// Accompaniment written as step strings, one string per bar, each character one step (the string's length sets
/// the grid: 8 for eighths, 16 for sixteenths, 12 for triplet eighths). '-' holds the previous note, '.' is a rest.
/// Swing delays every second step by a fraction of a step.
/// </summary>
public static class Patterns
{
    /// <summary>
    /// A bass line: 'R' root, 'O' octave, '5' fifth, '3' third, '7' seventh, 'a' a chromatic approach from below to
    /// the root sounding one step later; a lower-case 'r' is a softer (ghost) root.
    /// </summary>
    public static void Bass(Score score, Part part, Progression prog, int fromBar, int bars, string pattern, int velocity, double swing = 0)
    {
        Steps(score, fromBar, bars, pattern, swing, (beat, length, code) =>
        {
            var chord = prog.At(beat + 0.01);
            var root = chord.BassRoot;
            int key;
            var v = velocity;
            switch (code)
            {
                case 'R': key = root; break;
                case 'r': key = root; v -= 25; break;
                case 'O': key = root + 12; break;
                case '5': key = chord.Tone(root, 5); break;
                case '3': key = chord.Tone(root, 3); break;
                case '7': key = chord.Tone(root, 7); break;
                case 'a':
                    var next = prog.At(beat + length + 0.01).BassRoot;
                    // From below, unless the next root is the open low E, which has nothing under it.
                    key = next == 28 ? next + 1 : next - 1;
                    v -= 10;
                    break;
                default: throw new FormatException($"unknown bass step '{code}'");
            }
            part.Play(beat, length * 0.92, key, v);
        });
    }

    /// <summary>Chords on a rhythm: 'X' accented hit, 'x' hit, 'o' soft hit; voiced by <paramref name="voicing"/>.</summary>
    public static void Comp(Score score, Part part, Progression prog, int fromBar, int bars, string pattern, Func<Chord, int[]> voicing, int velocity,
        double swing = 0, double legato = 0.9)
    {
        Steps(score, fromBar, bars, pattern, swing, (beat, length, code) =>
        {
            var v = code switch { 'X' => velocity + 12, 'x' => velocity, 'o' => velocity - 25, _ => throw new FormatException($"unknown comp step '{code}'") };
            part.Chord(beat, length * legato, voicing(prog.At(beat + 0.01)), v);
        });
    }

    /// <summary>A strummed guitar: 'D' down stroke, 'U' up stroke (upper strings only), lower case softer.</summary>
    public static void Strum(Score score, Part part, Progression prog, int fromBar, int bars, string pattern, int velocity, double swing = 0)
    {
        var spread = 0.018 * score.Bpm / 60.0; // 18 ms between strings, in beats
        Steps(score, fromBar, bars, pattern, swing, (beat, length, code) =>
        {
            var shape = prog.At(beat + 0.01).Guitar();
            var down = code is 'D' or 'd';
            var v = char.IsUpper(code) ? velocity : velocity - 20;
            var strings = down ? shape : shape[Math.Max(0, shape.Length - 4)..];
            part.Strum(beat, length * 0.95, strings, v, down, spread);
        });
    }

    /// <summary>Calls <paramref name="onNote"/> with (beat, length in beats, code) for every sounding step.</summary>
    public static void Steps(Score score, int fromBar, int bars, string pattern, double swing, Action<double, double, char> onNote)
    {
        var barPatterns = pattern.Split('|');
        for (var bar = fromBar; bar < fromBar + bars; bar++)
        {
            var p = barPatterns[(bar - fromBar) % barPatterns.Length];
            var step = (double)score.BeatsPerBar / p.Length;
            var barStart = bar * score.BeatsPerBar;
            for (var i = 0; i < p.Length; i++)
            {
                var c = p[i];
                if (c is '-' or '.' or ' ') continue;
                var end = i + 1;
                while (end < p.Length && p[end] == '-') end++;
                var start = StepBeat(i, step, swing);
                var stop = end == p.Length ? p.Length * step : StepBeat(end, step, swing);
                onNote(barStart + start, stop - start, c);
            }
        }
    }

    private static double StepBeat(int i, double step, double swing) => i * step + (i % 2 == 1 ? swing * step : 0);
}
