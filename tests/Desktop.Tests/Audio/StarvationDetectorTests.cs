using Kestrom.Desktop.Audio;

namespace Kestrom.Desktop.Tests.Audio;

/// <summary>
/// The detector against a virtual device: pulls of <c>chunk</c> frames on a nanosecond clock, each due when
/// the frames before it have played, late by a random jitter; a server that ran dry plays silence, so every
/// pull after the gap comes that much later.
/// </summary>
public sealed class StarvationDetectorTests
{
    private const int Rate = 48000;
    private const long Ns = 1_000_000_000;

    private sealed class Device(int chunk, double jitterMs = 0.3, double rateFactor = 1.0, int period = 96)
    {
        private readonly Random random = new(1);
        public StarvationDetector Detector { get; } = new(Rate, Ns, thresholdFrames: period);
        public long Played;          // frames the server has taken
        public long SilenceNs;       // time it has spent on silence so far
        public int Found;

        /// <summary>Plays for <paramref name="seconds"/> of device time.</summary>
        public void Run(double seconds)
        {
            long end = Played + (long)(seconds * Rate);
            while (Played < end)
            {
                long due = (long)(Played * Ns / (Rate * rateFactor)) + SilenceNs;
                long late = (long)(random.NextDouble() * jitterMs * 1e6);
                int n = chunk;
                if (Detector.Pull(due + late, n)) Found++;
                Played += n;
            }
        }

        public void RunDry(double ms) => SilenceNs += (long)(ms * 1e6);
    }

    [Theory]
    [InlineData(32, 96, 0.6, 1.0)]      // a 2 ms period pulled in thirds, as PulseAudio does
    [InlineData(128, 384, 2.5, 1.0)]    // an 8 ms period, woken late by up to a pull
    [InlineData(96, 96, 0.5, 1.0003)]   // a sound card whose clock runs 300 ppm fast
    [InlineData(96, 96, 0.5, 0.9997)]   // ... or slow, for a minute
    public void ASteadyDeviceIsNeverCounted(int chunk, int period, double jitterMs, double rateFactor)
    {
        var d = new Device(chunk, jitterMs, rateFactor, period);
        d.Run(60);
        Assert.Equal((0L, 0L), (d.Detector.Gaps, d.Detector.GapFrames));
    }

    [Theory]
    [InlineData(32, 96, 2.5)]
    [InlineData(96, 96, 5.0)]
    [InlineData(128, 384, 10.0)]
    [InlineData(96, 96, 300.0)]     // longer than a window: the pull after it closes the windows it passed
    public void EachGapIsCountedOnceWithItsLength(int chunk, int period, double gapMs)
    {
        var d = new Device(chunk, period: period);
        d.Run(2);
        d.RunDry(gapMs);
        d.Run(1);
        d.RunDry(gapMs);
        d.Run(1);
        Assert.Equal(2, d.Detector.Gaps);
        Assert.Equal(2, d.Found);
        // Within the jitter of the callbacks either side of each gap.
        Assert.InRange(d.Detector.GapFrames, (long)(2 * gapMs * 48) - 64, (long)(2 * gapMs * 48) + 64);
    }

    [Fact]
    public void ADeviceThatTakesLessThanRealTimeIsCountedForTheSilenceBetween()
    {
        // Like a server taking 41,400 frames a second: about 14 % of the time is silence in short gaps.
        var d = new Device(32, rateFactor: 41400.0 / 48000);
        d.Run(10);
        Assert.True(d.Detector.Gaps > 100, $"{d.Detector.Gaps} gaps");
        double share = d.Detector.GapFrames / (10.0 / (41400.0 / 48000) * Rate);
        Assert.InRange(share, 0.11, 0.15);
    }

    [Fact]
    public void ALateCallbackCaughtUpByALargerPullIsNoGap()
    {
        // Every tenth callback comes a whole period late and then asks for two periods: the device still
        // had the period it was late by.
        var d = new StarvationDetector(Rate, Ns, 96);
        long played = 0;
        for (int i = 0; i < 5000; i++)
        {
            bool late = i % 10 == 9;
            d.Pull(played * Ns / Rate + (late ? 2 * Ns / 1000 : 0), late ? 192 : 96);
            played += late ? 192 : 96;
        }
        Assert.Equal((0L, 0L), (d.Gaps, d.GapFrames));
    }

    [Fact]
    public void APauseOrAnIrregularStartIsNoGap()
    {
        var d = new Device(96);
        // A server that fills its buffer first takes a burst of pulls, then waits.
        for (int i = 0; i < 20; i++) d.Detector.Pull(i * 1000, 96);
        d.RunDry(40);
        d.Run(2);
        d.RunDry(1000);             // paused: no pulls
        d.Detector.Restart();
        d.Run(2);
        Assert.Equal(0, d.Detector.Gaps);
        d.RunDry(4);
        d.Run(1);
        Assert.Equal(1, d.Detector.Gaps);
    }
}
