namespace Kestrom.EndToEnd.Analysis;

/// <summary>
/// A decoded WAV file, folded to one channel (the mean of its channels).
/// </summary>
/// <param name="HeaderComplete">
/// False when the RIFF or data sizes in the header do not cover the data that is there — what a writer
/// leaves behind when it is stopped before it finalises the file. The frames are still read to the end.
/// </param>
public sealed record WavAudio(int SampleRate, int Channels, string Encoding, float[] Mono, bool HeaderComplete)
{
    public int Frames => Mono.Length;

    public double DurationSeconds => (double)Mono.Length / SampleRate;
}
