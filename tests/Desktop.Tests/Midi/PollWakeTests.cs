using Kestrom.Desktop.Midi;

namespace Kestrom.Desktop.Tests.Midi;

/// <summary>The wake that ends the ALSA input's poll at once on a stop, instead of after the poll's timeout.</summary>
public sealed class PollWakeTests
{
    [Fact]
    public void APollWaitingForEverReturnsWhenSignalledAndTheSignalCanBeTakenBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var wake = new PollWake();
        Assert.False(wake.Wait(0));
        bool woken = false;
        var poller = new Thread(() => woken = wake.Wait(-1));
        poller.Start();
        wake.Signal();
        Assert.True(poller.Join(TimeSpan.FromSeconds(20)), "the poll was not woken");
        Assert.True(woken);
        wake.Clear();
        Assert.False(wake.Wait(0));
    }
}
