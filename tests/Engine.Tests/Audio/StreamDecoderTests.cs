using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>The decoder that keeps streamed clips' rings filled: stepped by hand, and its real thread's lifetime.</summary>
public class StreamDecoderTests
{
    private const string Mono = "sox-vorbis-48k-mono.ogg";

    private static StreamingAudioClip Open(StreamDecoder decoder, string file = Mono) =>
        StreamingAudioClip.Open(Fixture.PathOf(file), AudioRig.Rate, decoder) ?? throw new InvalidOperationException("fixture did not open");

    [Fact]
    public void ASeekIsDecodedInBoundedStepsAndTheChannelIsSilentUntilItLands()
    {
        using var decoder = new StreamDecoder(startThread: false);
        using var stream = Open(decoder);
        var whole = AudioClipLoader.Load(Fixture.PathOf(Mono), AudioRig.Rate)!;
        var rig = new AudioRig();
        var music = rig.Channel("Music", stream);
        music.Loop = true;
        music.Play();
        rig.Stereo(1280);

        music.Time = 0.75;                                     // 36000 frames in: more than one step decodes
        Assert.All(rig.Stereo(rig.Block), x => Assert.Equal(0f, x));
        Assert.True(decoder.Pump());                           // one step: still on its way
        Assert.All(rig.Stereo(rig.Block), x => Assert.Equal(0f, x));
        decoder.PumpUntilIdle();

        var heard = rig.Stereo(4 * rig.Block);
        for (int k = 0; k < heard.Length / 2; k++)
            Assert.Equal(whole.Samples[2 * ((36000 + k) % (int)whole.Frames)], heard[2 * k], 6);
        Assert.Equal(0, stream.Underruns);
    }

    [Theory]
    [InlineData(false)]     // while it plays on: the decoder reaches the end of the file and reads it again
    [InlineData(true)]      // on a seek
    public void ADecodeErrorIsLoggedOnceAndTheClipGoesSilent(bool seek)
    {
        using var log = new LogRecorder();
        using var decoder = new StreamDecoder(startThread: false);
        var file = new BreakableStream(File.ReadAllBytes(Fixture.PathOf(Mono)));
        using var stream = StreamingAudioClip.Open(file, "music", "music.ogg", AudioRig.Rate, decoder)!;
        var rig = new AudioRig();
        var music = rig.Channel("Music", stream);
        music.Loop = true;
        music.Play();
        Assert.NotEqual(0f, Signal.Rms(rig.Stereo(rig.Block)));

        file.Broken = true;                                   // the disk goes away under the music
        if (seek) music.Time = 0.5;
        for (int i = 0; i < 3 * 375 && !stream.Failed; i++) { rig.Stereo(rig.Block); decoder.Pump(); }

        Assert.True(stream.Failed);
        Assert.Single(log.Errors, l => l.Contains("music.ogg") && l.Contains("silent"));
        Assert.All(rig.Stereo(600 * rig.Block), x => Assert.Equal(0f, x));
        Assert.Equal(0, stream.Underruns);
        Assert.False(decoder.Pump());
        Assert.Single(log.Errors);
    }

    [Fact]
    public void OneThreadDecodesForEveryClipAndEndsWhenTheLastIsDisposed()
    {
        using var decoder = new StreamDecoder();
        var a = Open(decoder);
        var b = Open(decoder, "sox-vorbis-44k-stereo.ogg");
        var thread = decoder.CurrentThread;
        Assert.Equal((2, true, 1), (decoder.Count, decoder.IsRunning, decoder.ThreadsStarted));

        a.Dispose();
        Assert.True(decoder.IsRunning);
        b.Dispose();
        Assert.Equal(0, decoder.Count);
        // Woken by the removal, the thread sees nothing to decode and returns.
        Assert.True(thread!.Join(TimeSpan.FromSeconds(10)));
        Assert.False(decoder.IsRunning);

        using var c = Open(decoder);
        Assert.Equal((true, 2), (decoder.IsRunning, decoder.ThreadsStarted));
    }

    [Fact]
    public void TheRealThreadServesASeek()
    {
        using var decoder = new StreamDecoder();
        using var stream = Open(decoder);
        var rig = new AudioRig();
        var music = rig.Channel("Music", stream);
        music.Loop = true;
        music.Time = 0.5;
        music.Play();

        rig.Stereo(rig.Block);                                  // the block asks for the seek
        // The decoder thread answers within a poll and a few steps; rendering waits for nothing meanwhile.
        float[] block = [];
        for (int i = 0; i < 100_000 && Signal.Rms(block) == 0; i++)
        {
            Thread.Yield();
            block = rig.Stereo(rig.Block);
        }
        Assert.NotEqual(0, Signal.Rms(block));
    }

    [Fact]
    public void TheDecoderCountsEveryClipSUnderrunsDisposedOnesIncluded()
    {
        using var decoder = new StreamDecoder(startThread: false);
        var stream = Open(decoder);
        var rig = new AudioRig();
        var music = rig.Channel("Music", stream);
        music.Loop = true;
        music.Play();

        rig.Stereo(2 * 48000);            // nobody pumps: the primed ring runs dry
        long dry = stream.Underruns;
        Assert.True(dry > 0);
        Assert.Equal(dry, decoder.Underruns);
        music.Clip = null;
        stream.Dispose();
        Assert.Equal(dry, decoder.Underruns);
    }

    [Fact]
    public void PumpingAClipByHandThatADecoderFillsIsRefused()
    {
        using var decoder = new StreamDecoder(startThread: false);
        using var stream = Open(decoder);
        Assert.Throws<InvalidOperationException>(stream.Pump);
    }

    /// <summary>A file whose reads start failing on demand, as a removed disk or a network share does.</summary>
    private sealed class BreakableStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public bool Broken { get; set; }

        public override int Read(byte[] buffer, int offset, int count) =>
            Broken ? throw new IOException("device not ready") : base.Read(buffer, offset, count);

        public override int Read(Span<byte> buffer) =>
            Broken ? throw new IOException("device not ready") : base.Read(buffer);

        public override int ReadByte() => Broken ? throw new IOException("device not ready") : base.ReadByte();
    }
}
