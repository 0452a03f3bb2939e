using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// The window system sizes the kit's window far past every screen (32767x32767), then back to 800x600: the kit
/// brings it back within the screens, says so once, and plays on in bounded memory. It used to grow to 7 GB and
/// crash inside SDL within half a minute.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class HugeWindowEndToEndTests(ITestOutputHelper output)
{
    private const long MemoryLimitBytes = 1L << 30;

    [EndToEndFact]
    public void AWindowSizedPastEveryScreenIsBroughtBackAndTheKitPlaysOn()
    {
        TestEnvironment.Require(needsInput: true);
        using var kit = KitSession.Start(output, "huge-window");
        kit.WaitUntilReady();

        var huge = XDo.Run(TimeSpan.FromSeconds(10), "windowsize", kit.Window.Window, "32767", "32767");
        if (!huge.Succeeded) kit.Fail($"sizing the window failed: {huge}");
        WaitForLog(kit, "larger than all the screens together");
        var small = XDo.Run(TimeSpan.FromSeconds(10), "windowsize", kit.Window.Window, "800", "600");
        if (!small.Succeeded) kit.Fail($"sizing the window back failed: {small}");
        kit.WaitForLayout("the layout at 800x600", l => l.Entries.Count > 0 && l.Entries.All(e => e.X + e.W <= 801 && e.Y + e.H <= 601));

        // Still playing, on a picture of its normal size.
        var hit = kit.TapPad(StartingKit.Pad("DrumSnare"));
        if (!hit.Sent.Succeeded) kit.Fail($"the tap after the resizes failed: {hit.Sent}");
        if (kit.Kit.HasExited) kit.Fail($"the kit ended after the resizes (exit code {kit.Kit.ExitCode})");
        long resident = ResidentBytes(kit.Kit.Id);
        if (resident > MemoryLimitBytes) kit.Fail($"the kit holds {resident / (1024 * 1024)} MB after the resizes (at most {MemoryLimitBytes / (1024 * 1024)} MB)");
        int lines = File.ReadAllLines(kit.Kit.StdoutPath).Count(l => l.Contains("larger than all the screens together", StringComparison.Ordinal));
        if (lines != 1) kit.Fail($"the refused size was told {lines} times, not once");
        output.WriteLine($"resident after the resizes: {resident / (1024 * 1024)} MB");
        kit.Passed();
    }

    private static void WaitForLog(KitSession kit, string fragment)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!File.ReadAllText(kit.Kit.StdoutPath).Contains(fragment, StringComparison.Ordinal))
        {
            if (kit.Kit.HasExited) kit.Fail($"the kit ended before saying \"{fragment}\" (exit code {kit.Kit.ExitCode})");
            if (DateTime.UtcNow > deadline) kit.Fail($"the kit did not say \"{fragment}\" within 15 s");
            Thread.Sleep(50);
        }
    }

    private static long ResidentBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return 0;
    }
}
