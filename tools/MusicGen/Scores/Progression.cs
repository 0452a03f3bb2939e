namespace Kestrom.MusicGen.Scores;

/// <summary>
/// Chords over time, written bar by bar: "C | G | Am F | F" gives C for a bar, G for a bar, Am and F for half a bar
/// each, then F. Past its end the progression starts again, so a four-bar cycle covers any number of bars.
/// </summary>
public sealed class Progression
{
    private readonly List<(double Beat, Chord Chord)> changes = [];

    public Progression(string bars, int beatsPerBar = 4)
    {
        var beat = 0.0;
        foreach (var bar in bars.Split('|'))
        {
            var symbols = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (symbols.Length == 0) throw new FormatException("a bar of a progression holds no chord");
            for (var i = 0; i < symbols.Length; i++)
                changes.Add((beat + i * (double)beatsPerBar / symbols.Length, Chord.Parse(symbols[i])));
            beat += beatsPerBar;
        }
        Beats = beat;
    }

    /// <summary>Length of one cycle in beats.</summary>
    public double Beats { get; }

    public Chord At(double beat)
    {
        var b = (beat % Beats + Beats) % Beats + 1e-9;
        var current = changes[0].Chord;
        foreach (var (start, chord) in changes)
        {
            if (start > b) break;
            current = chord;
        }
        return current;
    }
}
