namespace Kestrom.MusicGen.Scores;

/// <summary>
/// A piece in beats: its tempo, metre, length in whole bars and its parts. The loop point of a looped piece is
/// the end of its last bar, so every length and seam check works on bar lines.
/// </summary>
public sealed class Score
{
    public Score(string name, double bpm, int bars, int beatsPerBar = 4)
    {
        Name = name;
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
    }

    public string Name { get; }
    public double Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public List<Part> Parts { get; } = [];

    public double Beats => Bars * BeatsPerBar;
    public double SecondsPerBeat => 60.0 / Bpm;
    public double Seconds => Beats * SecondsPerBeat;

    public Part Add(Part part)
    {
        Parts.Add(part);
        return part;
    }
}
