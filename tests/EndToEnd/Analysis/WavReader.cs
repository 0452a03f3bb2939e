/*
 * Walks the RIFF chunks from byte 12, remembers the format when it meets one, and decodes the
 * first data chunk to mono floats, so the fmt chunk must come first. Sizes that disagree with the
 * bytes present only clear the completeness flag, while a layout it cannot decode throws
 * InvalidDataException. The overload that takes a path adds the file's name to that error.
 */
using System.Buffers.Binary;

namespace Kestrom.EndToEnd.Analysis;

/// <summary>
/// Reads the WAV files that the kit ships and that its audio capture writes: PCM 16/24/32-bit and
/// IEEE float 32-bit, plain or WAVE_FORMAT_EXTENSIBLE, any channel count.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static WavAudio Read(string path)
    {
        try
        {
            return Read(File.ReadAllBytes(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public static WavAudio Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        // The RIFF size leaves out its own 8-byte header: a 48-byte file states 40. Kept as a long
        // because the field can exceed an int.
        long riffEnd = 8L + BinaryPrimitives.ReadUInt32LittleEndian(file[4..8]);
        bool complete = riffEnd <= file.Length;

        Format? format = null;
        int position = 12;
        while (position + 8 <= file.Length)
        {
            var id = file.Slice(position, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(position + 4, 4));
            int body = position + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Clamped to the bytes present, so a cut-off chunk reaches ReadFormat short and is
                // refused there.
                format = ReadFormat(file.Slice(body, (int)Math.Min(size, file.Length - body)));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is null)
                    throw new InvalidDataException("data chunk before the fmt chunk");
                long available = file.Length - body;
                // A streaming writer that never got to finalise leaves 0 (or a placeholder) here: take what is there.
                if (size == 0 || size > available)
                {
                    complete = false;
                    size = available;
                }
                // Catches a RIFF size left at 0: riffEnd is then 8, which passes the first check,
                // yet the data lies beyond it.
                if (body + size > riffEnd)
                    complete = false;
                return Decode(format, file.Slice(body, (int)size), complete);
            }
            // Chunks are padded to an even length, so a size of 5 advances by 6. The cap at the
            // file's end keeps the cast within an int and ends the loop.
            position = body + (int)Math.Min(size + (size & 1), file.Length - body);
        }
        throw new InvalidDataException(format is null ? "no fmt chunk" : "no data chunk");
    }

    /// <summary>
    /// Tag is the resolved one, PCM or float, never FormatExtensible.
    /// </summary>
    private sealed record Format(ushort Tag, int Channels, int SampleRate, int BlockAlign, int Bits);

    private static Format ReadFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16)
            throw new InvalidDataException("fmt chunk too short");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            if (fmt.Length < 40)
                throw new InvalidDataException("WAVE_FORMAT_EXTENSIBLE fmt chunk too short");
            // The sub-format GUID starts with the plain format tag.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        // A rate above int.MaxValue turns negative in the cast and is refused here; zero channels
        // would have Decode divide by zero.
        if (channels < 1 || rate < 1)
            throw new InvalidDataException($"bad fmt: {channels} channels at {rate} Hz");
        bool supported = (tag == FormatPcm && bits is 16 or 24 or 32) || (tag == FormatFloat && bits == 32);
        if (!supported)
            throw new InvalidDataException($"unsupported encoding: format tag {tag}, {bits} bits");
        // Decode steps by BlockAlign but cuts samples by bit depth, so the two must agree: stereo
        // at 24 bits needs 2 x 24 / 8 = 6.
        if (blockAlign != channels * bits / 8)
            throw new InvalidDataException($"block align {blockAlign} does not match {channels} x {bits} bits");
        return new Format(tag, channels, rate, blockAlign, bits);
    }

    private static WavAudio Decode(Format f, ReadOnlySpan<byte> data, bool complete)
    {
        // Whole frames only: 10 bytes at a block align of 4 give 2 frames, and the last 2 bytes
        // are dropped.
        int frames = data.Length / f.BlockAlign;
        var mono = new float[frames];
        int bytes = f.Bits / 8;
        float scale = 1f / f.Channels;
        for (int i = 0; i < frames; i++)
        {
            var frame = data.Slice(i * f.BlockAlign, f.BlockAlign);
            float sum = 0;
            for (int c = 0; c < f.Channels; c++)
                sum += ReadSample(f, frame.Slice(c * bytes, bytes));
            mono[i] = sum * scale;
        }
        string encoding = f.Tag == FormatFloat ? "float32" : $"pcm{f.Bits}";
        return new WavAudio(f.SampleRate, f.Channels, encoding, mono, complete);
    }

    /// <summary>
    /// PCM is divided by 2^(bits-1), so -32768 becomes -1 and 32767 just under 1; floats pass
    /// unscaled. At 24 bits the sbyte cast carries the sign: FF FF FF reads as -1.
    /// </summary>
    private static float ReadSample(Format f, ReadOnlySpan<byte> s) => (f.Tag, f.Bits) switch
    {
        (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
        (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };
}
