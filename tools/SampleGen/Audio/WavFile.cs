/*
 * Stores clips as 16-bit PCM WAVE files and decodes such files back into one array per channel.
 * Write first decides between one and two channels, then emits the header and the interleaved
 * samples; Quantize serves both steps, so the choice matches the stored values. Read steps through
 * the chunks, keeps the fields of the fmt chunk and returns as soon as it has decoded a data
 * chunk.
 */
using System.Text;

namespace Kestrom.SampleGen.Audio;

/// <summary>Canonical 16-bit PCM RIFF/WAVE files: a 44-byte header, then interleaved samples.</summary>
public static class WavFile
{
    /// <summary>
    /// Writes the clip as 16-bit PCM, mono when both channels quantise to the same samples. Writes to a temporary
    /// file first so an interrupted run never leaves a half-written sample under the real name.
    /// </summary>
    public static void Write(string path, Clip clip)
    {
        var channels = IsMonoAt16Bit(clip) ? 1 : 2;
        var dataBytes = clip.Length * channels * 2;
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var w = new BinaryWriter(stream))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            // The RIFF size leaves out its own 8 bytes of tag and length, so it is the other 36
            // header bytes plus the data.
            w.Write(36 + dataBytes);
            w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt "));
            w.Write(16);
            w.Write((short)1);
            w.Write((short)channels);
            w.Write(Clip.SampleRate);
            w.Write(Clip.SampleRate * channels * 2);
            w.Write((short)(channels * 2));
            w.Write((short)16);
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(dataBytes);
            for (var i = 0; i < clip.Length; i++)
            {
                w.Write(Quantize(clip.Left[i]));
                if (channels == 2) w.Write(Quantize(clip.Right[i]));
            }
        }
        // The using block has closed the file by now, so buffered bytes are written out before the
        // rename replaces the target.
        File.Move(temp, path, overwrite: true);
    }

    private static bool IsMonoAt16Bit(Clip clip)
    {
        for (var i = 0; i < clip.Length; i++)
            if (Quantize(clip.Left[i]) != Quantize(clip.Right[i])) return false;
        return true;
    }

    /// <summary>
    /// Full scale maps to plus or minus 32767, so 0.5 gives 16383.5, rounded to the even 16384; the
    /// clamp keeps louder input from wrapping in the cast.
    /// </summary>
    public static short Quantize(float x) => (short)Math.Clamp(Math.Round(x * 32767.0), -32768, 32767);

    /// <summary>Reads a PCM WAVE file, walking the chunk list so extra chunks do not break it.</summary>
    public static WavData Read(string path)
    {
        using var stream = File.OpenRead(path);
        using var r = new BinaryReader(stream);
        if (Tag(r) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (Tag(r) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int? format = null, channels = null, rate = null, bits = null;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = Tag(r);
            var size = r.ReadUInt32();
            // Chunks are padded to an even length that size does not count: a 5-byte chunk is
            // followed by one pad byte, so next lies 6 bytes on.
            var next = stream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
            }
            else if (id == "data")
            {
                if (format is null) throw new InvalidDataException("data chunk before fmt chunk");
                if (format != 1 || bits != 16) throw new InvalidDataException($"not 16-bit PCM (format {format}, {bits} bits)");
                if (channels is not (1 or 2)) throw new InvalidDataException($"unsupported channel count {channels}");
                // Checked before the arrays are allocated, so a false size cannot cause a huge
                // allocation or a read past the end.
                if (size > stream.Length - stream.Position) throw new InvalidDataException("data chunk runs past the end of the file");
                var frames = (int)(size / (uint)(2 * channels.Value));
                var samples = new short[channels.Value][];
                for (var c = 0; c < channels.Value; c++) samples[c] = new short[frames];
                for (var i = 0; i < frames; i++)
                    for (var c = 0; c < channels.Value; c++)
                        samples[c][i] = r.ReadInt16();
                return new WavData(rate!.Value, samples);
            }
            // Also skips fmt bytes beyond the 16 read above; a position past the end just ends the
            // loop.
            stream.Position = next;
        }
        throw new InvalidDataException("no data chunk");
    }

    private static string Tag(BinaryReader r) => Encoding.ASCII.GetString(r.ReadBytes(4));
}
