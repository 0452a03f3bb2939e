using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>
/// A decoded sound is held once. The music panel decodes five arrangements of 12 MB each; every extra copy
/// made on the way lands on the large-object heap, which the kit's low-latency collector leaves standing.
/// </summary>
public class ClipMemoryTests
{
    private const int Rate = 48000;

    [Fact]
    public void AStereoSoundAtTheDeviceRateBecomesAClipWithoutACopy()
    {
        var decoded = new DecodedAudio(Rate, 2, new float[2 * Rate]);
        long before = GC.GetAllocatedBytesForCurrentThread();

        var clip = AudioClip.FromDecoded("music", decoded, Rate);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Rate, clip.Frames);
        Assert.True(allocated < decoded.Samples.Length * sizeof(float) / 10, $"{allocated} bytes allocated for a clip of {decoded.Samples.Length * sizeof(float)}");
    }

    [Theory]
    [InlineData(2, Rate)]   // the clip would hold the array itself
    [InlineData(1, Rate)]   // made stereo
    [InlineData(2, 44100)]  // resampled
    public void AClipFromACallersSamplesIsNotChangedByTheCaller(int channels, int rate)
    {
        var samples = new float[channels * 1000];
        Array.Fill(samples, 0.5f);

        var clip = AudioClip.FromSamples("made", samples, channels, rate, Rate);
        float first = clip.Samples[200];
        Array.Fill(samples, -1f);

        Assert.Equal(first, clip.Samples[200]);
        Assert.True(first > 0.4f, $"the clip's sample is {first}");
    }
}
