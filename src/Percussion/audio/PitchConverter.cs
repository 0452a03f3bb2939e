namespace Kestrom.Audio;

public static class PitchConverter
{
    // The single-precision value of the semitone ratio the game has always used (not the exact twelfth
    // root of two): twelve semitones give 1.99993, and saved tunings depend on it.
    private const double SemitoneRatio = (double)1.05946f;

    public static float SemitoneToPitch(int semitones) => (float)Math.Pow(SemitoneRatio, semitones);

    public static float SemitoneToPitch(float semitones) => (float)Math.Pow(SemitoneRatio, semitones);
}
