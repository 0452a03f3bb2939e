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

    public ToolRun FocusedWindow() => Run(ToolTimeout, "getwindowfocus", "-f");

    /// <summary>Moves the pointer to window pixel (x, y) and clicks the left button there.</summary>
    public ToolRun Click(int x, int y) =>
        Run(ToolTimeout, "mousemove", "--window", window, x.ToString(), y.ToString(), "click", "1");

    /// <summary>Presses and releases <paramref name="keysym"/> (an X keysym name such as "space").</summary>
    public ToolRun Key(string keysym) => Run(ToolTimeout, "key", "--window", window, keysym);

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
