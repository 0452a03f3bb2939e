using System.Buffers.Binary;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits,
/// mono or stereo, plain or WAVE_FORMAT_EXTENSIBLE. Unknown chunks are skipped (with their pad byte),
/// and a data chunk whose declared size runs past the end of the file (recorders that crashed,
/// writers that never patched the header) is read up to the last whole frame.
/// Any thread.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a whole file; throws <see cref="InvalidDataException"/> with the reason when it is not a WAV file we can play.</summary>
    public static DecodedAudio Read(ReadOnlySpan<byte> file) => Read(file, out _);

    /// <param name="truncated">true when the data chunk claimed more bytes than the file holds.</param>
    public static DecodedAudio Read(ReadOnlySpan<byte> file, out bool truncated)
    {
        truncated = false;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        Format? format = null;
        int dataOffset = -1, dataLength = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size > available) throw new InvalidDataException("fmt chunk is cut short");
                format = ParseFormat(file.Slice(body, (int)size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = body;
                if (size > available) { truncated = true; size = available; }
                dataLength = (int)size;
                // Keep scanning: some writers put fmt after data.
            }
            long next = body + size + (size & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }

        if (format is null) throw new InvalidDataException("no fmt chunk");
        if (dataOffset < 0) throw new InvalidDataException("no data chunk");
        var f = format.Value;
        int frameBytes = f.BlockAlign;
        int frames = dataLength / frameBytes;
        if (dataLength % frameBytes != 0) truncated = true;
        var samples = new float[frames * f.Channels];
        Decode(file.Slice(dataOffset, frames * frameBytes), f, samples);
        return new DecodedAudio(f.SampleRate, f.Channels, samples);
    }

    public static DecodedAudio Read(Stream stream) => Read(ReadAll(stream), out _);

    private static byte[] ReadAll(Stream stream)
    {
        if (stream is MemoryStream ms && ms.TryGetBuffer(out var seg) && seg.Offset == 0 && ms.Position == 0)
            return seg.Count == seg.Array!.Length ? seg.Array : seg.AsSpan().ToArray();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private readonly record struct Format(ushort Tag, int Channels, int SampleRate, int BlockAlign, int ContainerBits);

    private static Format ParseFormat(ReadOnlySpan<byte> c)
    {
        if (c.Length < 16) throw new InvalidDataException("fmt chunk too short");
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(c);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(c[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(c[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(c[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(c[14..]);
        if (tag == FormatExtensible)
        {
            if (c.Length < 40) throw new InvalidDataException("WAVE_FORMAT_EXTENSIBLE fmt chunk too short");
            // The sub-format GUID starts with the plain format code; the rest is the fixed KSDATAFORMAT suffix.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(c[24..]);
        }
        if (channels is < 1 or > 2) throw new InvalidDataException($"unsupported channel count {channels} (mono or stereo only)");
        if (rate is < 1000 or > 768000) throw new InvalidDataException($"unsupported sample rate {rate}");
        bool ok = tag switch
        {
            FormatPcm => bits is >= 8 and <= 32,
            FormatFloat => bits is 32 or 64,
            _ => throw new InvalidDataException($"unsupported sample format 0x{tag:X4}"),
        };
        // Containers are whole bytes; a PCM file may declare fewer significant bits (e.g. 20 in 24) than it stores.
        int containerBits = blockAlign * 8 / channels;
        if (!ok || blockAlign == 0 || blockAlign % channels != 0 || containerBits < bits || containerBits % 8 != 0 || containerBits > 64
            || (tag == FormatFloat && containerBits != bits) || (tag == FormatPcm && containerBits > 32))
            throw new InvalidDataException($"unsupported sample layout ({bits} bits, block align {blockAlign}, {channels} channels)");
        return new Format(tag, channels, (int)rate, blockAlign, containerBits);
    }

    private static void Decode(ReadOnlySpan<byte> data, Format f, float[] dst)
    {
        int n = dst.Length;
        switch (f.Tag, f.ContainerBits)
        {
            case (FormatPcm, 8):
                for (int i = 0; i < n; i++) dst[i] = (data[i] - 128) / 128f;
                break;
            case (FormatPcm, 16):
                for (int i = 0; i < n; i++) dst[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case (FormatPcm, 24):
                for (int i = 0, p = 0; i < n; i++, p += 3)
                    dst[i] = ((data[p] << 8 | data[p + 1] << 16 | data[p + 2] << 24) >> 8) / 8388608f;
                break;
            case (FormatPcm, 32):
                for (int i = 0; i < n; i++) dst[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648.0);
                break;
            case (FormatFloat, 32):
                for (int i = 0; i < n; i++) dst[i] = Sanitize(BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]));
                break;
            case (FormatFloat, 64):
                for (int i = 0; i < n; i++) dst[i] = Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]));
                break;
            default:
                throw new InvalidDataException($"unsupported sample layout ({f.ContainerBits}-bit container)");
        }
    }

    // A NaN or infinity in a float file would poison the whole mix bus, so it becomes silence.
    private static float Sanitize(float s) => float.IsFinite(s) ? s : 0f;
}
