using System.Globalization;

namespace Kestrom.EndToEnd.Support;

/// <summary>xdotool, aimed at one window: what a player's mouse and keyboard do, as X events.</summary>
public sealed class XDo(string window)
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(10);

    public string Window => window;

    public static ToolRun Run(TimeSpan timeout, params string[] arguments) =>
        ToolRun.Run(TestEnvironment.XdoTool ?? "xdotool", arguments, timeout);

    /// <summary>
    /// Waits for a window with exactly this title; null when none appears within <paramref name="timeout"/>
    /// or <paramref name="gaveUp"/> says to stop (the kit has exited).
    /// </summary>
    public static XDo? WaitForWindow(string title, TimeSpan timeout, Func<bool> gaveUp)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline && !gaveUp())
        {
            // --sync keeps looking by itself; the short time-out lets the loop notice a kit that died.
            var run = Run(TimeSpan.FromSeconds(2), "search", "--sync", "--onlyvisible", "--name", $"^{title}$");
            var id = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (run.Succeeded && id is not null)
                return new XDo(id);
        }
        return null;
    }

    /// <summary>
    /// Gives the window the keyboard focus. With no window manager nobody else would, and xdotool sends keys
    /// to the focused window through XTEST like a real keyboard (to any other window as synthetic events,
    /// which programs may ignore).
    /// </summary>
    public ToolRun Focus() => Run(ToolTimeout, "windowfocus", "--sync", window);

    /// <summary>
    /// Moves the pointer to window pixel (x, y), then clicks the left button there. The run returned is the
    /// click's alone, so that its stamps bracket the press closely; "--delay 0" because xdotool otherwise
    /// waits 100 ms after a click before it exits, which would widen that bracket to no purpose.
    /// </summary>
    public ToolRun Click(int x, int y)
    {
        var move = Run(ToolTimeout, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        return move.Succeeded ? Run(ToolTimeout, "click", "--delay", "0", "1") : move;
    }

    /// <summary>Presses and releases <paramref name="keysym"/> (an X keysym name such as "space"); no pause after it (see <see cref="Click"/>).</summary>
    public ToolRun Key(string keysym) => Run(ToolTimeout, "key", "--delay", "0", "--window", window, keysym);

    /// <summary>The window's size as X reports it.</summary>
    public (int Width, int Height)? Size()
    {
        var run = Run(ToolTimeout, "getwindowgeometry", "--shell", window);
        int? Value(string key) => run.Output.Split('\n').Select(l => l.Trim())
            .Where(l => l.StartsWith(key + "=", StringComparison.Ordinal))
            .Select(l => int.TryParse(l[(key.Length + 1)..], out int v) ? v : (int?)null).FirstOrDefault();
        return Value("WIDTH") is int w && Value("HEIGHT") is int h ? (w, h) : null;
    }
}
