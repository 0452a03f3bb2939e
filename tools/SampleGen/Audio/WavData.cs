namespace Kestrom.SampleGen.Audio;

/// <summary>Decoded PCM: one array of 16-bit samples per channel.</summary>
public sealed record WavData(int SampleRate, short[][] Channels)
{
    public int Frames => Channels[0].Length;
    public double Seconds => (double)Frames / SampleRate;
}
