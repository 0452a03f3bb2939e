namespace Kestrom.MusicGen.Scores;

/// <summary>
/// A chord symbol ("C", "Am7", "F#m9", "Bb5", "E7#9"): a root pitch class and the chord's intervals in semitones
/// above it. Voicings place it on an instrument.
/// </summary>
public sealed class Chord
{
    private static readonly Dictionary<string, int[]> Qualities = new(StringComparer.Ordinal)
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["5"] = [0, 7],
        ["7"] = [0, 4, 7, 10],
        ["m7"] = [0, 3, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["maj9"] = [0, 4, 7, 11, 14],
        ["m9"] = [0, 3, 7, 10, 14],
        ["9"] = [0, 4, 7, 10, 14],
        ["13"] = [0, 4, 10, 14, 21],
        ["7#9"] = [0, 4, 7, 10, 15],
        ["sus4"] = [0, 5, 7],
        ["add9"] = [0, 4, 7, 14],
        ["m11"] = [0, 3, 7, 10, 14, 17],
    };

    private static readonly Dictionary<char, int> Letters = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    private Chord(string symbol, int root, int[] intervals)
    {
        Symbol = symbol;
        Root = root;
        Intervals = intervals;
    }

    public string Symbol { get; }
    /// <summary>Pitch class of the root, 0 = C.</summary>
    public int Root { get; }
    public IReadOnlyList<int> Intervals { get; }

    public bool IsMinor => Intervals.Contains(3);

    public static Chord Parse(string symbol)
    {
        if (symbol.Length == 0 || !Letters.TryGetValue(symbol[0], out var root)) throw new FormatException($"not a chord symbol: '{symbol}'");
        var rest = symbol[1..];
        if (rest.StartsWith('#')) { root++; rest = rest[1..]; }
        else if (rest.StartsWith('b')) { root--; rest = rest[1..]; }
        if (!Qualities.TryGetValue(rest, out var intervals)) throw new FormatException($"unknown chord quality in '{symbol}'");
        return new Chord(symbol, (root + 12) % 12, intervals);
    }

    /// <summary>Chord symbols one per bar, separated by spaces.</summary>
    public static Chord[] Bars(string symbols) => symbols.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();

    /// <summary>The root in the bass guitar's lowest octave, E1 (28) to D#2 (39).</summary>
    public int BassRoot => 28 + (Root - 4 + 12) % 12;

    /// <summary>The chord's tones folded into one octave starting at <paramref name="low"/>, sorted: a close voicing
    /// whose register stays put from chord to chord, as a keyboard player's hands do.</summary>
    public int[] Close(int low)
    {
        var keys = new SortedSet<int>();
        foreach (var iv in Intervals)
        {
            var k = low + ((Root + iv - low) % 12 + 12) % 12;
            keys.Add(k);
        }
        return [.. keys];
    }

    /// <summary>A six-string guitar shape: root low, then fifth, octave, third (or the chord's colour), fifth and
    /// double octave, within a guitar's range.</summary>
    public int[] Guitar()
    {
        var r = 40 + (Root - 4 + 12) % 12; // E2..D#3
        var third = Intervals.Contains(3) ? 3 : Intervals.Contains(4) ? 4 : Intervals.Contains(5) ? 5 : 7;
        int[] shape = Intervals.Count == 2
            ? [r, r + 7, r + 12]
            : [r, r + 7, r + 12, r + 12 + third, r + 19, r + 24];
        return shape.Where(k => k <= 76).ToArray();
    }

    /// <summary>The chord's tone of a degree: 1 root, 3 third, 5 fifth, 7 seventh (or octave when none),
    /// in the octave that starts at <paramref name="rootKey"/>.</summary>
    public int Tone(int rootKey, int degree) => degree switch
    {
        1 => rootKey,
        3 => rootKey + (Intervals.Contains(3) ? 3 : Intervals.Contains(4) ? 4 : 5),
        5 => rootKey + 7,
        7 => rootKey + (Intervals.Contains(10) ? 10 : Intervals.Contains(11) ? 11 : 12),
        8 => rootKey + 12,
        _ => throw new ArgumentOutOfRangeException(nameof(degree)),
    };
}
