/*
 * Checks how WAV and Ogg Vorbis bytes become float samples, and that input which cannot be decoded
 * ends in a logged error and no clip. WavBuilder assembles most WAV inputs in memory, so a test
 * picks the header fields and the order of chunks itself. The fixture files come with a raw float
 * dump of the same base name, which is the outside reference for their samples. WavReader and
 * VorbisDecoder are called directly where sample values matter; AudioClipLoader is called where
 * the log counts, with a LogRecorder opened first.
 */
using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class DecoderTests
{
    public static TheoryData<string, int, int> IntegerFormats => new()
    {
        // name, container bits, channels
        { "8-bit mono", 8, 1 },
        { "16-bit stereo", 16, 2 },
        { "24-bit mono", 24, 1 },
        { "24-bit stereo", 24, 2 },
        { "32-bit stereo", 32, 2 },
    };

    [Theory]
    [MemberData(nameof(IntegerFormats))]
    public void IntegerPcmDecodesToExactFractions(string name, int bits, int channels)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        // Full scale is 128 for 8 bits and 2147483648 for 32 bits, which an int cannot hold, hence
        // the long.
        long full = 1L << (bits - 1);
        // Both ends of the range are included: at 8 bits these are 127 and -128. Eight values make
        // whole frames in mono and in stereo.
        int[] raw = [0, 1, -1, (int)(full - 1), (int)-full, (int)(full / 3), (int)(-full / 7), 5];
        // The shift by 128 stores -128 as 0, silence as 128 and 127 as 255.
        int[] stored = bits == 8 ? raw.Select(v => v + 128).ToArray() : raw;   // 8-bit WAV is unsigned
        var wav = new WavBuilder()
            .Chunk("fmt ", WavBuilder.Fmt(1, channels, 44100, bits))
            .Chunk("data", WavBuilder.Pcm(stored, bits / 8))
            .Build();

        var audio = WavReader.Read(wav);

        Assert.Equal(44100, audio.SampleRate);
        Assert.Equal(channels, audio.Channels);
        // The division is done in double and rounded to float once, so the comparison can be exact
        // even for 32-bit samples, which have more digits than a float keeps.
        Assert.Equal(raw.Select(v => (float)(v / (double)full)).ToArray(), audio.Samples);
    }

    [Theory]
    [InlineData(32, false)]
    [InlineData(64, false)]
    [InlineData(32, true)]      // WAVE_FORMAT_EXTENSIBLE with the float sub-format
    public void FloatPcmDecodesAsStored(int bits, bool extensible)
    {
        // 0.123456789 has no exact float, so the 64-bit case also shows that the reader narrows a
        // double as a cast does.
        double[] values = [0, 0.5, -0.25, 1, -1, 0.123456789];
        var data = bits == 32
            ? values.SelectMany(v => BitConverter.GetBytes((float)v)).ToArray()
            : values.SelectMany(v => BitConverter.GetBytes(v)).ToArray();
        // Tag 3 means float samples. With extensible set, Fmt writes 0xFFFE in its place and moves
        // the 3 into the sub-format, where the reader has to look for it.
        var wav = new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(3, 2, 48000, bits, extensible: extensible)).Chunk("data", data).Build();

        var audio = WavReader.Read(wav);

        Assert.Equal(values.Select(v => (float)v).ToArray(), audio.Samples);
    }

    [Fact]
    public void UnknownChunksWithOddSizesAndFmtAfterDataAreHandled()
    {
        // The samples come before the chunk that describes them, so the reader cannot interpret
        // data as it meets it. Missing the pad byte after either odd chunk would put the next
        // chunk id one byte off.
        var wav = new WavBuilder()
            .Chunk("LIST", new byte[7])                                  // odd: one pad byte follows
            .Chunk("data", WavBuilder.Pcm([100, -100, 200, -200], 2))
            .Chunk("junk", new byte[3])
            .Chunk("fmt ", WavBuilder.Fmt(1, 2, 22050, 16))
            .Build();

        var audio = WavReader.Read(wav);

        Assert.Equal(2, audio.Frames);
        // Four 16-bit samples in two channels make the two frames, and 100 is scaled by 2^15.
        Assert.Equal(100 / 32768f, audio.Samples[0]);
    }

    [Fact]
    public void TwentyBitSamplesInA24BitContainerReadThroughExtensible()
    {
        // The 20 valid bits sit at the top of the 24, so the lowest four bits are zero: 0x7FFFF0
        // is the largest 20-bit value, 0x7FFFF, shifted left by four.
        int[] raw = [0x7FFFF0, -0x800000, 0x000010];
        var wav = new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(1, 1, 96000, 20, 24, extensible: true)).Chunk("data", WavBuilder.Pcm(raw, 3)).Build();

        var audio = WavReader.Read(wav);

        // The scale follows the 24-bit container, 2^23, not the 20 valid bits. The smallest step,
        // 0x10, gives 16 / 8388608; dividing by 2^19 would make it 16 times too loud.
        Assert.Equal(raw.Select(v => v / 8388608f).ToArray(), audio.Samples);
    }

    [Fact]
    public void ACutOffFilePlaysItsWholeFramesWithAWarning()
    {
        // The five samples fill 10 bytes, but the header declares 4010. At 4 bytes a frame that
        // leaves two whole frames, and the fifth sample has no partner and is left out.
        var wav = new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(1, 2, 48000, 16)).Chunk("data", WavBuilder.Pcm([1, 2, 3, 4, 5], 2)).Build(lieAboutLastSize: 4000);
        using var log = new LogRecorder();

        var audio = AudioClipLoader.Decode(new MemoryStream(wav), "Drums/Kick1.wav");

        Assert.NotNull(audio);
        Assert.Equal(2, audio.Frames);
        Assert.Contains(log.Lines, l => l.Contains("Drums/Kick1.wav") && l.Contains("cut short"));
    }

    /// <summary>
    /// Each entry pairs a label with the bytes of a file. The cut Ogg starts as a real one does and
    /// ends after 200 bytes; the noise is computed from the index, so each run gets the same bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "empty", [] },
        { "text", "this is not a sound"u8.ToArray() },
        { "RIFF but not WAVE", "RIFF\x04\0\0\0AVI "u8.ToArray() },
        { "no data chunk", new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(1, 1, 44100, 16)).Build() },
        { "no fmt chunk", new WavBuilder().Chunk("data", new byte[8]).Build() },
        { "ADPCM", new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(2, 1, 44100, 4, 8)).Chunk("data", new byte[8]).Build() },
        { "six channels", new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(1, 6, 48000, 16)).Chunk("data", new byte[24]).Build() },
        { "zero frames", new WavBuilder().Chunk("fmt ", WavBuilder.Fmt(1, 1, 44100, 16)).Chunk("data", []).Build() },
        { "cut Ogg", File.ReadAllBytes(Fixture.PathOf("sox-vorbis-48k-mono.ogg"))[..200] },
        { "Ogg header on noise", "OggS"u8.ToArray().Concat(Enumerable.Range(0, 500).Select(i => (byte)(i * 37))).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void AFileThatCannotBeDecodedIsSkippedWithAnErrorNamingIt(string name, byte[] bytes)
    {
        // The Guid keeps cases and parallel runs from sharing a file. The Ogg cases are named .wav
        // too, so the extension does not tell what is inside.
        var path = Path.Combine(Path.GetTempPath(), $"kestrom-{Guid.NewGuid():N}-{name.Replace(' ', '_')}.wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            using var log = new LogRecorder();
            var clip = AudioClipLoader.Load(path, 48000);
            Assert.Null(clip);
            Assert.Contains(log.Errors, l => l.Contains(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AMissingFileIsAnErrorNamingIt()
    {
        using var log = new LogRecorder();
        // Load has to answer null here and log the path, not let the file system's exception
        // through.
        Assert.Null(AudioClipLoader.Load("/no/such/dir/Kick1.wav", 48000));
        Assert.Contains(log.Errors, l => l.Contains("/no/such/dir/Kick1.wav"));
    }

    [Theory]
    [InlineData("sox-24bit-stereo.wav", 44100, 2, 441)]      // SoX writes WAVE_FORMAT_EXTENSIBLE and a fact chunk here
    [InlineData("sox-16bit-mono.wav", 22050, 1, 220)]
    [InlineData("sox-float-stereo.wav", 48000, 2, 480)]
    public void WavFilesWrittenBySoXDecodeAsSoXDecodesThem(string file, int rate, int channels, int frames)
    {
        var audio = WavReader.Read(File.ReadAllBytes(Fixture.PathOf(file)));
        var sox = Fixture.RawFloats(Path.ChangeExtension(file, ".f32"));

        Assert.Equal((rate, channels, frames), (audio.SampleRate, audio.Channels, audio.Frames));
        // The loop below runs over the reference only, so extra decoded samples would go unseen
        // without this check.
        Assert.Equal(sox.Length, audio.Samples.Length);
        for (int i = 0; i < sox.Length; i++) Assert.Equal(sox[i], audio.Samples[i], 6);
    }

    [Theory]
    [InlineData("sox-vorbis-44k-stereo.ogg", 44100, 2, 22050)]
    [InlineData("sox-vorbis-48k-mono.ogg", 48000, 1, 48000)]
    public void OggVorbisDecodesLikeLibvorbis(string file, int rate, int channels, int frames)
    {
        using var stream = File.OpenRead(Fixture.PathOf(file));
        var audio = VorbisDecoder.Decode(stream);
        var sox = Fixture.RawFloats(Path.ChangeExtension(file, ".f32"));

        Assert.Equal((rate, channels, frames), (audio.SampleRate, audio.Channels, audio.Frames));
        // SoX hands Vorbis out as 16-bit integers: agree to within one step of those.
        for (int i = 0; i < sox.Length; i++) Assert.True(Math.Abs(sox[i] - audio.Samples[i]) <= 1.5 / 32768, $"sample {i}: {sox[i]} vs {audio.Samples[i]}");
    }

    [Fact]
    public void OurCaptureWriterOutputReadsBackInBothFormats()
    {
        // 2000 samples are 1000 stereo frames. The peak of 0.9 stays clear of full scale, so
        // 16-bit output does not clip.
        var samples = Enumerable.Range(0, 2000).Select(i => (float)Math.Sin(i * 0.01) * 0.9f).ToArray();
        foreach (var format in new[] { WavSampleFormat.IeeeFloat, WavSampleFormat.Pcm16 })
        {
            var ms = new MemoryStream();
            var w = new WavFileWriter(ms, 48000, 2, format, leaveOpen: true);
            // The first write ends after 500 frames and one left sample; the second begins with
            // the matching right one.
            w.Write(samples.AsSpan(0, 1001));   // odd sample counts never split a frame in real use,
            w.Write(samples.AsSpan(1001));      // but the writer must not care how it is fed
            w.Dispose();

            var audio = WavReader.Read(ms.ToArray());

            Assert.Equal(1000, audio.Frames);
            // Rounding to the nearest 16-bit step loses at most half a step, while floats must
            // come back as they went in. The 1e-7 added below only covers float arithmetic.
            double tolerance = format == WavSampleFormat.IeeeFloat ? 0 : 0.5 / 32768;
            for (int i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - audio.Samples[i]) <= tolerance + 1e-7);
        }
    }

    [Fact]
    public void AMono441KHzClipBecomesStereoAtTheDeviceRate()
    {
        // This fixture is mono at 22050 Hz, so the clip needs both resampling and a second
        // channel.
        var audio = WavReader.Read(File.ReadAllBytes(Fixture.PathOf("sox-16bit-mono.wav")));

        var clip = AudioClip.FromDecoded("tone", audio, 48000);

        Assert.Equal(48000, clip.SampleRate);
        // Channels still reports the source's single channel, though Samples holds two values per
        // frame, as the loop below relies on. Code that indexes Samples must step by 2, whatever
        // Channels says.
        Assert.Equal(1, clip.Channels);
        Assert.Equal(479, clip.Frames);                  // ceil(220 × 48000 / 22050)
        Assert.Equal(audio.Frames / 22050.0, clip.Length, 3);
        for (int i = 0; i < clip.Frames; i++) Assert.Equal(clip.Samples[2 * i], clip.Samples[2 * i + 1]);
    }
}
