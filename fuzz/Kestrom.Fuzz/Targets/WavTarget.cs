using Kestrom.Engine.Audio;

namespace Kestrom.Fuzz.Targets;

/// <summary>
/// <see cref="WavReader.Read(ReadOnlySpan{byte}, out bool)"/>. Handled: it returns audio, or throws
/// <see cref="InvalidDataException"/> (its documented rejection). The audio it returns is mono or stereo at a
/// sane rate, whole frames, every sample finite, and never more samples than the file's bytes can hold.
/// </summary>
internal sealed class WavTarget : FuzzTarget
{
    public override string Name => "wav";

    public override void Run(ReadOnlySpan<byte> input)
    {
        DecodedAudio audio;
        try
        {
            audio = WavReader.Read(input, out _);
        }
        catch (InvalidDataException)
        {
            return;
        }
        Require(audio.Channels is 1 or 2, $"{audio.Channels} channels");
        Require(audio.SampleRate is >= 1000 and <= 768000, $"rate {audio.SampleRate}");
        Require(audio.Samples.Length % audio.Channels == 0, "a partial frame");
        // The smallest sample is one byte, so there are never more samples than bytes.
        Require(audio.Samples.Length <= input.Length, $"{audio.Samples.Length} samples from {input.Length} bytes");
        foreach (var s in audio.Samples) Require(float.IsFinite(s), "a non-finite sample");
    }
}
