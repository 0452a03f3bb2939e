using Kestrom.Desktop.Midi;

namespace Kestrom.Desktop.Tests.Midi;

/// <summary>What the Windows input closes and opens as devices come and go: positions shift when one leaves,
/// and twins of one model cannot be told apart.</summary>
public sealed class MidiDeviceChangesTests
{
    [Theory]
    [InlineData("", "A,B", "", "0,1")]              // at start: everything there is
    [InlineData("A,B", "A,B", "", "")]              // nothing changed: nothing is touched
    [InlineData("A,B", "B", "A", "")]               // B moved from 1 to 0 and stays open as it is
    [InlineData("A", "A,B", "", "1")]
    [InlineData("A,B,C", "C,A,D", "B", "2")]        // one left, one came, the rest were renumbered
    [InlineData("X,X", "X", "X", "0")]              // one twin left: which one is not known, so the other is opened again
    [InlineData("X,A", "X,A,X", "X", "0,2")]        // a second twin came: both are opened afresh
    [InlineData("A,B", "", "A,B", "")]
    public void ClosesWhatWentOpensWhatCameAndLeavesTheRest(string before, string now, string close, string open)
    {
        var plan = MidiDeviceChanges.Between(List(before), List(now));
        Assert.Equal(List(close), plan.Close);
        Assert.Equal(List(open).Select(int.Parse), plan.Open);
        Assert.Equal(close == "" && open == "", plan.IsEmpty);
    }

    private static string[] List(string names) => names == "" ? [] : names.Split(',');
}
