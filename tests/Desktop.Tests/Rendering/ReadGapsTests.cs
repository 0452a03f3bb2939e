/*
 * Feeds 1000 known gaps to a ReadGaps and checks its percentiles and longest gap.
 */
using Kestrom.Desktop.Rendering;

namespace Kestrom.Desktop.Tests.Rendering;

public sealed class ReadGapsTests
{
    [Fact]
    public void ThePercentilesNameTheBinTheirShareEndsInAndTheLongestIsKept()
    {
        var gaps = new ReadGaps();
        for (int i = 0; i < 990; i++) gaps.Add(TimeSpan.FromMilliseconds(0.3));
        for (int i = 0; i < 9; i++) gaps.Add(TimeSpan.FromMilliseconds(2.5));
        gaps.Add(TimeSpan.FromMilliseconds(140));
        // The 990 short gaps fill this share exactly, so no 2.5 ms gap counts yet.
        Assert.Equal(0.5, gaps.AtMostMs(0.99));
        Assert.Equal(3, gaps.AtMostMs(0.999));
        // The 140 ms gap reads as unbounded here; Longest still gives its size.
        Assert.Equal(double.PositiveInfinity, gaps.AtMostMs(1));
        Assert.Equal(140, gaps.Longest.TotalMilliseconds, 6);
    }
}
