/*
 * Measures the resampler from outside, by feeding it pure tones and looking at what comes back.
 * The frequency tests take a spectrum of the output and require the tone in its right bin with
 * everything else far below it; the others check RMS level, length, phase and removal of tones the
 * target rate can't hold. One test also compares the one-shot Convert with a Resampler fed in
 * pieces through Write and Read.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class ResamplerTests
{
    private const int Size = 32768;

    private static double[] ResampledSpectrum(double hz, int from, int to)
    {
        var input = Clips.SineSamples(hz, from, from, 0.5f);            // one second
        var output = Resampler.Convert(input, 1, from, to);
        // The window ends at 4000 + 32768 = 36768, so one second of output is long enough even at
        // 44100.
        return Fourier.Db(output.AsSpan(4000, Size), Size);            // away from the edges
    }

    [Theory]
    [InlineData(44100, 48000)]
    [InlineData(22050, 48000)]
    [InlineData(48000, 44100)]
    [InlineData(96000, 48000)]
    [InlineData(44056, 48000)]     // an odd ratio: interpolated filter rows
    public void A1KHzToneKeepsItsFrequencyAndStaysClean(int from, int to)
    {
        var db = ResampledSpectrum(1000, from, to);

        int peak = Array.IndexOf(db, db.Max());
        // One bin is to / Size wide, about 1.46 Hz at 48 kHz, so the peak may stray by little more
        // than that.
        Assert.InRange(peak, Fourier.Bin(1000, to, Size) - 1, Fourier.Bin(1000, to, Size) + 1);
        Assert.True(Fourier.WorstSpur(db, 8, peak) < -60, $"worst product {Fourier.WorstSpur(db, 8, peak):0.0} dB");
    }

    [Fact]
    public void AToneNearTheSourceNyquistIsKeptWithoutALoudImage()
    {
        // 19 kHz at 44.1 kHz images at 25.1 kHz, which a poor filter would fold to 22.9 kHz at 48 kHz.
        var db = ResampledSpectrum(19000, 44100, 48000);

        int peak = Array.IndexOf(db, db.Max());
        Assert.InRange(peak, Fourier.Bin(19000, 48000, Size) - 1, Fourier.Bin(19000, 48000, Size) + 1);
        Assert.True(db[Fourier.Bin(22900, 48000, Size)] < -60);
        Assert.True(Fourier.WorstSpur(db, 8, peak) < -60, $"worst product {Fourier.WorstSpur(db, 8, peak):0.0} dB");
    }

    [Fact]
    public void AToneAboveTheTargetNyquistIsRemovedNotFolded()
    {
        // 23 kHz cannot exist at 44.1 kHz; aliased it would come back at 21.1 kHz.
        var input = Clips.SineSamples(23000, 48000, 48000, 0.5f);
        var output = Resampler.Convert(input, 1, 48000, 44100);

        // A kept tone would have RMS 0.5 / √2 ≈ 0.354; a thousandth of it, about 0.00035, is the
        // most that may remain.
        Assert.True(Signal.Rms(output.AsSpan(4000, Size)) < 0.5 / Math.Sqrt(2) * 1e-3);   // below −60 dB
    }

    [Fact]
    public void LevelLengthAndTimingArePreserved()
    {
        var input = Clips.SineSamples(1000, 44100, 44100, 0.5f);
        var output = Resampler.Convert(input, 1, 44100, 48000);

        Assert.Equal(48000, output.Length);
        Assert.Equal(0.5 / Math.Sqrt(2), Signal.Rms(output.AsSpan(4000, 40000)), 3);
        // Zero phase: output frame n is the input at n × 44100 / 48000.
        for (int n = 1000; n < 1100; n++)
            Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 1000 * n / 48000.0), output[n], 3);
    }

    [Fact]
    public void StreamingInPiecesGivesTheSameSamplesAsOneCall()
    {
        // The right channel is the left one negated, so mixed-up channels would show.
        var input = Clips.SineSamples(3000, 44100, 20000, 0.5f).SelectMany(x => new[] { x, -x }).ToArray();
        var whole = Resampler.Convert(input, 2, 44100, 48000);

        var r = new Resampler(44100, 48000, 2);
        var pieces = new List<float>();
        var buffer = new float[2 * 777];
        for (int pos = 0; pos < input.Length; pos += 2 * 333)
        {
            r.Write(input.AsSpan(pos, Math.Min(2 * 333, input.Length - pos)));
            // Each write of 333 frames yields about 362, but Read is repeated until it returns 0
            // so that nothing is left behind before the next write.
            int n;
            while ((n = r.Read(buffer)) > 0) pieces.AddRange(buffer.AsSpan(0, 2 * n).ToArray());
        }

        Assert.Equal(whole.AsSpan(0, pieces.Count).ToArray(), pieces.ToArray());
    }
}
