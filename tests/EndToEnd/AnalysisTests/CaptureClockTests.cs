using Kestrom.EndToEnd.Analysis;

namespace Kestrom.EndToEnd.AnalysisTests;

public sealed class CaptureClockTests
{
    // Blocks of 480 frames (10 ms at 48 kHz), the second handed over 2 ms late and the third right after it.
    private static readonly string[] Csv =
    [
        "frame,monotonic_ns",
        "0,1000000000",
        "480,1012000000",
        "960,1020000000",
        "1440,1030000000",
    ];

    [Theory]
    [InlineData(1_006_000_000L, 240.0)] // halfway between the first two rows
    [InlineData(1_016_000_000L, 720.0)]
    [InlineData(1_030_000_000L, 1440.0)]
    [InlineData(1_040_000_000L, 1920.0)] // after the last row: 10 ms more at 48 kHz
    [InlineData(999_000_000L, -48.0)] // before the first row
    public void MapsMonotonicTimeToCaptureFrames(long ns, double frame)
    {
        var clock = CaptureClock.Parse(Csv, 48000);

        Assert.Equal(frame, clock.FrameAt(ns), 6);
        Assert.Equal(ns, clock.NsAt(frame), 0);
    }

    [Fact]
    public void TakesTheFurthestFrameOfRowsThatShareAnInstant()
    {
        var clock = CaptureClock.Parse(["frame,monotonic_ns", "0,500", "480,500", "960,10000500"], 48000);

        Assert.Equal(480, clock.FrameAt(500));
        Assert.Equal(10.0, clock.LargestGapMs, 6);
    }

    [Theory]
    [InlineData(new[] { "frame,ns", "0,1" }, "first line must be")]
    [InlineData(new[] { "frame,monotonic_ns" }, "no timing rows")]
    [InlineData(new[] { "frame,monotonic_ns", "0,100", "abc,200" }, "line 3 is not")]
    [InlineData(new[] { "frame,monotonic_ns", "480,100", "0,200" }, "go backwards")]
    [InlineData(new[] { "frame,monotonic_ns", "0,200", "480,100" }, "go backwards")]
    public void RefusesTimingRowsItCannotTrust(string[] lines, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => CaptureClock.Parse(lines, 48000));
        Assert.Contains(message, e.Message);
    }
}
