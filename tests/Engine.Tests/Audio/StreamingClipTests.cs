using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class StreamingClipTests
{
    private static StreamingAudioClip Open(string file) =>
        StreamingAudioClip.Open(Fixture.PathOf(file), AudioRig.Rate, startThread: false) ?? throw new InvalidOperationException("fixture did not open");

    private static AudioClip Decoded(string file) => AudioClipLoader.Load(Fixture.PathOf(file), AudioRig.Rate)!;

    [Theory]
    [InlineData("sox-vorbis-48k-mono.ogg")]
    [InlineData("sox-vorbis-44k-stereo.ogg")]     // resampled on the decoder thread
    public void AStreamedClipPlaysTheSameSamplesAsTheDecodedOne(string file)
    {
        using var stream = Open(file);
        var whole = Decoded(file);
        var rig = new AudioRig();
        var music = rig.Channel("Music", stream);
        music.Play();

        var heard = new List<float>();
        while (heard.Count < 2 * whole.Frames)
        {
            stream.Pump();
            heard.AddRange(rig.Stereo(rig.Block));
        }

        Assert.Equal(whole.Frames, stream.Frames);
        // The decoded clip ends in silence, the stream runs on into its own start (ready to loop): only the last
        // few frames, within the resampler's reach of the end, may differ.
        int reach = stream.Channels == 2 && file.Contains("44k") ? 2 * 70 : 0;
        for (int i = 0; i < whole.Samples.Length - reach; i++) Assert.Equal(whole.Samples[i], heard[i]);
        Assert.False(music.IsPlaying);
        Assert.Equal(0, stream.Underruns);
    }

    [Theory]
    [InlineData("sox-vorbis-48k-mono.ogg", 0.0)]
    [InlineData("sox-vorbis-44k-stereo.ogg", 0.0)]    // the ring's seek goes through the resampler
    [InlineData("sox-vorbis-48k-mono.ogg", 0.1)]      // a start inside the kept head
    public void ARestartedStreamPlaysFromItsFirstBlockAndRunsOnSeamlessly(string file, double from)
    {
        using var decoder = new StreamDecoder(startThread: false);
        using var stream = StreamingAudioClip.Open(Fixture.PathOf(file), AudioRig.Rate, decoder)!;
        var whole = Decoded(file);
        var rig = new AudioRig();
        var music = rig.Channel("Music", stream);
        music.Play();
        for (int i = 0; i < 100; i++) { rig.Stereo(rig.Block); decoder.Pump(); }   // well into the music
        music.Stop();
        rig.Stereo(rig.Block);

        music.Time = from;
        music.Play();
        var heard = new List<float>();
        // An eighth of a second before the decoder is given any time: the head carries the start.
        for (int i = 0; i < 47; i++) heard.AddRange(rig.Stereo(rig.Block));
        for (int i = 0; i < 180; i++) { decoder.Pump(); heard.AddRange(rig.Stereo(rig.Block)); }

        int start = (int)Math.Round(from * AudioRig.Rate);
        Assert.Equal(whole.Samples[2 * start], heard[0], 6);
        // Up to the clip's end, less the resampler's reach there (the decoded clip ends in silence, the stream wraps).
        int reach = file.Contains("44k", StringComparison.Ordinal) ? 2 * 70 : 0;
        int compared = Math.Min(heard.Count, whole.Samples.Length - 2 * start - reach);
        Assert.True(compared > 2 * 12000 + 2000, "the comparison runs past the kept head");
        for (int i = 0; i < compared; i++) Assert.Equal(whole.Samples[2 * start + i], heard[i], 6);
        Assert.Equal(0, stream.Underruns);
    }

    [Fact]
    public void WhenTheDecoderFallsBehindTheChannelPlaysSilenceAndWaits()
    {
        using var stream = Open("sox-vorbis-48k-mono.ogg");
        var rig = new AudioRig();
        var music = rig.Channel("Music", stream);
        music.Loop = true;
        music.Play();

        rig.Stereo(2 * 48000);            // the primed ring (about 1.3 s) runs dry: nobody pumps

        Assert.True(stream.Underruns > 0);
        Assert.True(music.IsPlaying);
        double heldAt = music.Time;
        Assert.InRange(heldAt, 0.2, 0.4);                   // 1.3 s heard, wrapped once at 1 s
        rig.Stereo(1280);
        Assert.Equal(heldAt, music.Time);
    }

    [Fact]
    public void ALoopingStreamWrapsAndAStartElsewhereWaitsForTheSeek()
    {
        using var stream = Open("sox-vorbis-48k-mono.ogg");
        var whole = Decoded("sox-vorbis-48k-mono.ogg");
        var rig = new AudioRig();
        var music = rig.Channel("Music", stream);
        music.Loop = true;
        music.Time = 0.5;
        music.Play();

        var first = rig.Stereo(rig.Block);
        Assert.All(first, x => Assert.Equal(0f, x));        // seeking: silent, not an underrun
        stream.Pump();
        var heard = new List<float>();
        for (int i = 0; i < 400; i++) { heard.AddRange(rig.Stereo(rig.Block)); stream.Pump(); }

        Assert.Equal(0, stream.Underruns);
        int from = 24000;
        for (int k = 0; k < heard.Count / 2; k++)
            Assert.Equal(whole.Samples[(int)(2 * ((from + k) % whole.Frames))], heard[2 * k], 6);
    }

    [Fact]
    public void OneStreamFeedsOneChannel()
    {
        using var stream = Open("sox-vorbis-48k-mono.ogg");
        using var log = new LogRecorder();
        var rig = new AudioRig();
        rig.Channel("Music", stream);
        var other = rig.Channel("Other");

        other.Clip = stream;
        other.PlayOneShot(stream);

        Assert.Null(other.Clip);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void AFileThatIsNotVorbisDoesNotOpen()
    {
        using var log = new LogRecorder();
        Assert.Null(StreamingAudioClip.Open(Fixture.PathOf("sox-16bit-mono.wav"), AudioRig.Rate, startThread: false));
        Assert.Contains(log.Errors, l => l.Contains("sox-16bit-mono.wav"));
    }
}
