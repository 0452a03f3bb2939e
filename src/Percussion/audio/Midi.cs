namespace Kestrom.Audio;

public static class Midi
{
    private static readonly string[] PitchClasses = ["C", "Ch", "D", "Dh", "E", "F", "Fh", "G", "Gh", "A", "Ah", "B"];

    /// <summary>A MIDI note number as a note name: pitch class (a trailing h marks a sharp) and octave, 60 → C5.</summary>
    public static string getKeyType(int note)
    {
        if (note < 0 || note > 127) return "fail";
        return PitchClasses[note % 12] + (note / 12).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
