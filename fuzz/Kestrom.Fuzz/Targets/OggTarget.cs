using System.Buffers.Binary;
using Kestrom.Engine.Audio;

namespace Kestrom.Fuzz.Targets;

/// <summary>
/// <see cref="VorbisDecoder.Decode"/> on an in-memory stream, as the clip loader's Ogg branch calls it.
/// Handled: it returns audio (mono or stereo, whole frames, finite samples, a positive rate), or rejects the
/// stream with <see cref="InvalidDataException"/>. Any other exception (IndexOutOfRange, NullReference,
/// ArgumentOutOfRange from a bad array index, OutOfMemory under the fuzzer's heap limit...) is a fault.
/// A mutated page almost never keeps a valid checksum, and the decoder stops at the first page without one;
/// so each input is also run with its pages' checksums put right, which lets mutations reach the Vorbis
/// packets behind the framing.
/// </summary>
internal sealed class OggTarget : FuzzTarget
{
    public override string Name => "ogg";

    public override void Run(ReadOnlySpan<byte> input)
    {
        var raw = input.ToArray();
        Decode(raw);
        var fixedUp = (byte[])raw.Clone();
        if (FixChecksums(fixedUp)) Decode(fixedUp);
    }

    private static void Decode(byte[] bytes)
    {
        DecodedAudio audio;
        try
        {
            audio = VorbisDecoder.Decode(new MemoryStream(bytes, writable: false));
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

    /// <summary>Rewrites the checksum of every structurally whole page; true when one changed.</summary>
    private static bool FixChecksums(byte[] data)
    {
        bool changed = false;
        int pos = 0;
        while (data.Length - pos >= 27 && data.AsSpan(pos, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[pos + 26];
            if (data.Length - pos < 27 + segments) break;
            int length = 27 + segments;
            for (int i = 0; i < segments; i++) length += data[pos + 27 + i];
            if (data.Length - pos < length) break;
            var page = data.AsSpan(pos, length);
            uint crc = Checksum(page);
            if (BinaryPrimitives.ReadUInt32LittleEndian(page[22..]) != crc)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(page[22..], crc);
                changed = true;
            }
            pos += length;
        }
        return changed;
    }

    private static readonly uint[] table = Enumerable.Range(0, 256).Select(i =>
    {
        uint r = (uint)i << 24;
        for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
        return r;
    }).ToArray();

    // Ogg's CRC-32 with the checksum field taken as zeros.
    private static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
            crc = (crc << 8) ^ table[(byte)(crc >> 24) ^ (i is >= 22 and < 26 ? 0 : page[i])];
        return crc;
    }
}
