using System.Globalization;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// A player closes the kit's window: the kit asks first (its exit popup) and keeps running; Escape takes
/// the question away; a second close asks again, and the popup's Exit ends the kit cleanly.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class WindowCloseEndToEndTests(ITestOutputHelper output)
{
    private const string ExitButton = "ExitPopup/FullScreenPopup/Exit";

    [EndToEndFact]
    public void ClosingTheWindowAsksFirstAndExitEndsTheKit()
    {
        TestEnvironment.Require(needsInput: true);
        using var kit = KitSession.Start(output, "close");
        kit.WaitUntilReady();

        RequestClose(kit);
        kit.WaitForEntry(ExitButton, shown: true);
        if (kit.Kit.HasExited)
            kit.Fail("the kit quit on the first close of its window instead of asking");

        var escape = kit.Window.Key("Escape");
        if (!escape.Succeeded)
            kit.Fail($"pressing Escape failed: {escape}");
        kit.WaitForEntry(ExitButton, shown: false);

        RequestClose(kit);
        kit.WaitForEntry(ExitButton, shown: true);
        // The popup's opening clip moves and scales its buttons: a click is aimed where Exit settles, as a
        // player's would be, not where the first layout written during the clip put it.
        var (x, y) = kit.WaitForPopup("ExitPopup").Entries.Single(e => e.Path == ExitButton).Centre;
        var click = kit.Window.Click(x, y);
        if (!click.Succeeded)
            kit.Fail($"clicking Exit failed: {click}");
        if (!kit.WaitForExit(TimeSpan.FromSeconds(10)))
            kit.Fail("the kit did not end within 10 s of Exit");
        if (kit.Kit.ExitCode != 0)
            kit.Fail($"the kit ended with code {kit.Kit.ExitCode} after Exit");
        kit.Passed();
    }

    private static void RequestClose(KitSession kit)
    {
        using var x = X11Display.Open();
        x.RequestClose(ulong.Parse(kit.Window.Window, CultureInfo.InvariantCulture));
    }
}
