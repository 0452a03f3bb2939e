using Kestrom.Engine.Audio;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// The metronome's two clicks, synthesised once at load: a short decaying tone that starts at full level on
/// its first sample, so the ear (and a test) places the onset on one sample. The accent is higher and louder,
/// as on a mechanical metronome's bell.
/// </summary>
public static class ClickSound
{
    public const double Seconds = 0.030;
    public const double AccentHz = 1760, BeatHz = 1320;
    public const float AccentLevel = 0.9f, BeatLevel = 0.6f;

    public static AudioClip Accent(int sampleRate) => Build("MetronomeAccent", AccentHz, AccentLevel, sampleRate);

    public static AudioClip Beat(int sampleRate) => Build("MetronomeBeat", BeatHz, BeatLevel, sampleRate);

    private static AudioClip Build(string name, double hz, float level, int sampleRate)
    {
        int n = (int)(Seconds * sampleRate);
        var data = new float[n];
        // Decays to about -60 dB by the end, so the clip stops without a click of its own.
        double decay = Math.Log(1000) / n;
        for (int i = 0; i < n; i++)
            data[i] = (float)(level * Math.Cos(2 * Math.PI * hz * i / sampleRate) * Math.Exp(-decay * i));
        return AudioClip.FromSamples(name, data, 1, sampleRate, sampleRate);
    }
}
