namespace Kestrom.MusicGen.Scores;

/// <summary>One instrument of a score on its own MIDI channel, with its mixer settings (General MIDI controllers).</summary>
public sealed class Part
{
    /// <summary>General MIDI plays channel 10 (index 9) as drums; the band never uses it.</summary>
    public const int PercussionChannel = 9;

    public Part(string name, int channel, int program, int volume = 100, int pan = 64, int reverb = 40, int chorus = 0)
    {
        if (channel == PercussionChannel) throw new ArgumentException("the band has no drums: channel 10 is reserved for them", nameof(channel));
        Name = name;
        Channel = channel;
        Program = program;
        Volume = volume;
        Pan = pan;
        Reverb = reverb;
        Chorus = chorus;
    }

    public string Name { get; }
    public int Channel { get; }
    public int Program { get; }
    public int Volume { get; }
    public int Pan { get; }
    public int Reverb { get; }
    public int Chorus { get; }
    public List<Note> Notes { get; } = [];

    /// <summary>Adds a note at <paramref name="beat"/> (from the piece's start) lasting <paramref name="length"/> beats.</summary>
    public Part Play(double beat, double length, int key, int velocity)
    {
        Notes.Add(new Note(beat, length, key, Math.Clamp(velocity, 1, 127)));
        return this;
    }

    /// <summary>Several keys at once.</summary>
    public Part Chord(double beat, double length, IEnumerable<int> keys, int velocity)
    {
        foreach (var k in keys) Play(beat, length, k, velocity);
        return this;
    }

    /// <summary>
    /// A strum: the strings sound one after the other, <paramref name="spreadBeats"/> apart, low to high on a
    /// down stroke and high to low on an up stroke, each a little softer than the one before.
    /// </summary>
    public Part Strum(double beat, double length, IReadOnlyList<int> keys, int velocity, bool down, double spreadBeats)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            var key = down ? keys[i] : keys[keys.Count - 1 - i];
            Play(beat + i * spreadBeats, length - i * spreadBeats, key, velocity - 3 * i);
        }
        return this;
    }
}

/// <summary>A note in beats from the piece's start.</summary>
public readonly record struct Note(double Beat, double Length, int Key, int Velocity);
