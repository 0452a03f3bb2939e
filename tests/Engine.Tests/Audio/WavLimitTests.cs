/*
 * Drives a WavFileWriter to a lowered data limit, once past it and once exactly to it, then reads
 * the bytes back with WavReader to see which frames survived.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class WavLimitTests
{
    // The limit lowered to 1000 bytes of data: 125 stereo float frames.
    private static (WavFileWriter Writer, MemoryStream Stream) SmallWriter()
    {
        var ms = new MemoryStream();
        return (new WavFileWriter(ms, 48000, 2, WavSampleFormat.IeeeFloat, leaveOpen: true) { DataLimit = 1000 }, ms);
    }

    [Fact]
    public void SoundPastTheFormatsLimitIsRefusedWithAnErrorAndWhatFittedStaysReadable()
    {
        var (writer, ms) = SmallWriter();
        var samples = Enumerable.Range(0, 400).Select(i => i / 400f).ToArray();

        // The 400 floats take 1600 bytes, so only the first 250 (1000 / 4) fit. They make 125
        // stereo frames, the last sample being index 249. Once full, even a write of two samples
        // is refused.
        var e = Assert.Throws<WavFileFullException>(() => writer.Write(samples));
        Assert.IsAssignableFrom<IOException>(e);
        Assert.True(writer.Full);
        Assert.Throws<WavFileFullException>(() => writer.Write(samples.AsSpan(0, 2)));
        writer.Dispose();

        var audio = WavReader.Read(ms.ToArray());
        Assert.Equal(125, audio.Frames);
        Assert.Equal(samples[249], audio.Samples[249]);
    }

    [Fact]
    public void SoundThatEndsExactlyAtTheLimitIsWholeAndNoError()
    {
        var (writer, ms) = SmallWriter();

        writer.Write(new float[250]);
        writer.Dispose();

        Assert.Equal(125, WavReader.Read(ms.ToArray()).Frames);
    }
}
