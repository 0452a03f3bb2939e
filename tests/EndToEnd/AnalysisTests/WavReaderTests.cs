/*
 * Tests WavReader on a packaged drum sample and on small WAV files built in memory, covering both
 * its path and its byte-array overload. The packaged sample is compared with a frame decoded
 * straight from its bytes. The built files come from Wav, fed by Floats, Shorts or literal bytes,
 * so each expected mono value can be worked out by hand. Damaged or unfinished files must still
 * yield their whole frames with HeaderComplete false, while unknown encodings and non-WAV content
 * must throw InvalidDataException.
 */
using System.Buffers.Binary;
using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Support;

namespace Kestrom.EndToEnd.AnalysisTests;

public sealed class WavReaderTests
{
    [Fact]
    public void ReadsAPackagedSampleAsTheMeanOfItsChannels()
    {
        var path = Path.Combine(Repository.DrumSamples, "Kick1.wav");
        var bytes = File.ReadAllBytes(path);
        var wav = WavReader.Read(path);

        Assert.Equal((48000, 2, "pcm16", true), (wav.SampleRate, wav.Channels, wav.Encoding, wav.HeaderComplete));
        Assert.Equal(0.295, wav.DurationSeconds, 3);
        // Frame 400 decoded by hand from the data chunk, which this generator writes right after a 16-byte fmt.
        int frame = 44 + 400 * 4;
        // The 44 is 12 bytes of RIFF header, 24 of fmt chunk and 8 of data chunk header; a 16-bit
        // stereo frame takes 4 bytes, so left lies at byte 1644 and right at 1646.
        float left = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(frame)) / 32768f;
        float right = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(frame + 2)) / 32768f;
        Assert.Equal((left + right) / 2, wav.Mono[400], 6);
    }

    /// <summary>
    /// Stereo frames average to one value: 0.5 and -0.25 give 0.125, and the 24-bit pair 0x400000
    /// and 0xC00000 is 0.5 and -0.5, giving 0. The cut-off file loses its last byte after its sizes
    /// were written, so the header promises 8 data bytes, 7 remain, and three whole frames survive.
    /// </summary>
    public static TheoryData<string, byte[], float[], bool> Files => new()
    {
        // name, file, expected mono frames, header complete
        { "float32 stereo", Wav(3, 2, 32, Floats(0.5f, -0.25f, 1f, 1f)), [0.125f, 1f], true },
        { "pcm16 extensible mono", Wav(0xFFFE, 1, 16, Shorts(16384, -32768)), [0.5f, -1f], true },
        { "pcm24 stereo", Wav(1, 2, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), [0f], true },
        { "odd chunk before data", Wav(3, 1, 32, Floats(0.75f), extraChunk: true), [0.75f], true },
        { "never finalised", Wav(3, 1, 32, Floats(0.1f, 0.2f, 0.3f), sizesZero: true), [0.1f, 0.2f, 0.3f], false },
        { "cut off mid-write", Wav(1, 1, 16, Shorts(100, 200, 300, 400))[..^1], [100 / 32768f, 200 / 32768f, 300 / 32768f], false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ReadsWhatCaptureWritersLeave(string name, byte[] file, float[] mono, bool complete)
    {
        var wav = WavReader.Read(file);

        Assert.Equal(mono, wav.Mono);
        Assert.True(complete == wav.HeaderComplete, name);
        Assert.Equal(48000, wav.SampleRate);
    }

    [Theory]
    [InlineData(1, 8, "unsupported encoding")]
    [InlineData(3, 64, "unsupported encoding")]
    [InlineData(2, 16, "unsupported encoding")]
    public void RefusesEncodingsItCannotDecode(int tag, int bits, string message)
    {
        // The data holds exactly one sample of the given width, so only the tag and bit depth can
        // cause the refusal.
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Read(Wav((ushort)tag, 1, bits, new byte[bits / 8])));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void NamesTheFileThatIsNotAWav()
    {
        var path = Path.Combine(Path.GetTempPath(), $"kestrom-not-a-wav-{Guid.NewGuid():N}.wav");
        File.WriteAllText(path, "<html>");
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => WavReader.Read(path));
            Assert.Contains(path, e.Message);
            Assert.Contains("not a RIFF/WAVE file", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Floats(params float[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    private static byte[] Shorts(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>A WAV file laid out by the book (RIFF, fmt, optional chunk, data).</summary>
    private static byte[] Wav(ushort tag, int channels, int bits, byte[] data, bool extraChunk = false, bool sizesZero = false)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        // The u8 literals write bare bytes; a string passed to BinaryWriter would get a length
        // prefix and break the chunk ids.
        w.Write("RIFF"u8);
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(tag == 0xFFFE ? 40u : 16u);
        w.Write(tag);
        w.Write((ushort)channels);
        w.Write(48000u);
        w.Write((uint)(48000 * channels * bits / 8));
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (tag == 0xFFFE)
        {
            // The extension's 22 bytes are valid bits (2), speaker mask (4) and subformat GUID
            // (16); with this size field they bring fmt from 16 to 40.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 1 ? 4u : 3u);
            // KSDATAFORMAT_SUBTYPE_PCM: the format tag, then the fixed tail of the GUID.
            w.Write(new Guid("00000001-0000-0010-8000-00aa00389b71").ToByteArray());
        }
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The odd size of 3 leaves out the padding byte written after it, which a reader must
            // skip to find the data chunk.
            w.Write(3u);
            w.Write("abc\0"u8);
        }
        w.Write("data"u8);
        w.Write(sizesZero ? 0u : (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = s.ToArray();
        // The RIFF size excludes its own 8-byte id and size field, and is only known once all is
        // written; with sizesZero both sizes stay 0.
        if (!sizesZero)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
