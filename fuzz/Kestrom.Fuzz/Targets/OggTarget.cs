using Kestrom.Engine.Audio;

namespace Kestrom.Fuzz.Targets;

/// <summary>
/// <see cref="VorbisDecoder.Decode"/> on an in-memory stream, as the clip loader's Ogg branch calls it.
/// Handled: it returns audio (mono or stereo, whole frames, finite samples, a positive rate), or rejects the
/// stream with <see cref="InvalidDataException"/>. Any other exception (IndexOutOfRange, NullReference,
/// ArgumentOutOfRange from a bad array index, OutOfMemory under the fuzzer's heap limit...) is a fault.
/// </summary>
internal sealed class OggTarget : FuzzTarget
{
    public override string Name => "ogg";

    public override void Run(ReadOnlySpan<byte> input)
    {
        DecodedAudio audio;
        try
        {
            audio = VorbisDecoder.Decode(new MemoryStream(input.ToArray(), writable: false));
        }
        catch (InvalidDataException)
        {
            return;
        }
        Require(audio.Channels is 1 or 2, $"{audio.Channels} channels");
        Require(audio.SampleRate > 0, $"rate {audio.SampleRate}");
        Require(audio.Samples.Length % audio.Channels == 0, "a partial frame");
        foreach (var s in audio.Samples) Require(float.IsFinite(s), "a non-finite sample");
    }
}
