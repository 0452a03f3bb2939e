using System.Globalization;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd.Kit;

/// <summary>An input a player gave, as it was sent, with the monotonic stamps around sending it.</summary>
public sealed record PlayerInput(Pad Pad, string How, ToolRun Sent);

/// <summary>
/// One run of the real kit in the X server, in a data folder of its own: start it, find its window and
/// its pads, play them, close it, and hand over what it left behind. The folder is kept when the test
/// fails, for diagnosis, and removed when it passes.
/// </summary>
public sealed class KitSession : IDisposable
{
    public const string Title = "Kestrom Percussion";
    public const int Width = 1280;
    public const int Height = 720;

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(10);

    private readonly ITestOutputHelper output;
    private XDo? window;
    private bool passed;

    private KitSession(ITestOutputHelper output, string dataDir, KitProcess kit, MonitorRecording? monitor)
    {
        this.output = output;
        DataDir = dataDir;
        Kit = kit;
        Monitor = monitor;
    }

    public string DataDir { get; }

    public KitProcess Kit { get; }

    public string CapturePath => Path.Combine(DataDir, "capture.wav");

    public string TimingPath => CapturePath + ".timing.csv";

    public string LayoutPath => Path.Combine(DataDir, "layout.json");

    public string ScreenshotPath => Path.Combine(DataDir, "kit.png");

    public string MonitorPath => Path.Combine(DataDir, "monitor.wav");

    /// <summary>The recording of the sound server's output, when asked for and possible here.</summary>
    public MonitorRecording? Monitor { get; }

    public XDo Window => window ?? throw new InvalidOperationException("the window has not been found yet");

    /// <summary>
    /// Starts the kit in a new data folder, with the capture and the layout file switched on; with
    /// <paramref name="screenshotAfterFrames"/>, to exit after that many frames and save the last as kit.png;
    /// with <paramref name="extraArguments"/>, with those options too;
    /// with <paramref name="recordMonitor"/>, recording the sound server's output from before the kit starts
    /// (skipped with a note where no sound server runs, except on CI); with <paramref name="dataDir"/>, in that
    /// folder instead of a new one.
    /// </summary>
    public static KitSession Start(ITestOutputHelper output, string name, int? screenshotAfterFrames = null, bool recordMonitor = false,
        string? dataDir = null, IEnumerable<string>? extraArguments = null)
    {
        if (!File.Exists(Repository.DesktopAssembly))
            Assert.Fail($"the kit's executable is missing: {Repository.DesktopAssembly} (build src/Desktop in {Repository.Configuration})");
        // A given folder is an earlier run's, started again on what that run left behind.
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), $"kestrom-e2e-{name}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        // An earlier run's layout would answer the waits for this run's before this kit has drawn a frame.
        File.Delete(Path.Combine(dir, "layout.json"));
        string[] arguments =
        [
            "--data-dir", dir, "--window", $"{Width}x{Height}", "--dev", "--no-intro",
            "--audio-capture", Path.Combine(dir, "capture.wav"), "--layout-out", Path.Combine(dir, "layout.json"),
        ];
        if (screenshotAfterFrames is int frames)
            arguments = [.. arguments, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", Path.Combine(dir, "kit.png")];
        if (extraArguments is not null)
            arguments = [.. arguments, .. extraArguments];
        var monitor = recordMonitor ? StartMonitor(output, Path.Combine(dir, "monitor.wav")) : null;
        var kit = KitProcess.Start(dir, arguments);
        output.WriteLine($"started: {kit.Command}");
        return new KitSession(output, dir, kit, monitor);
    }

    private static MonitorRecording? StartMonitor(ITestOutputHelper output, string wavPath)
    {
        if (MonitorRecording.Unavailable() is { } reason)
        {
            if (TestEnvironment.OnCi)
                Assert.Fail($"CI=true but {reason}: .ci/run should have installed and started it");
            output.WriteLine($"the sound server's output is not recorded: {reason} (with CI=true this is a failure)");
            return null;
        }
        var monitor = MonitorRecording.Start(wavPath);
        if (!monitor.WaitUntilRecording(TimeSpan.FromSeconds(10)))
        {
            monitor.Dispose();
            Assert.Fail($"{monitor.Command} recorded nothing within 10 s");
        }
        output.WriteLine($"recording the monitor of sink {MonitorRecording.DefaultSink()}: {monitor.Command}");
        return monitor;
    }

    /// <summary>
    /// Whether the kit played to a sound device, from its "Audio output:" line. Fails when it printed no such
    /// line, and on CI when it played to none (a silent null output would pass every test of the capture);
    /// elsewhere a machine without a sound server is noted and answered with false.
    /// </summary>
    public bool CheckAudioDevice()
    {
        var line = AudioOutputLine.Find(Kit.StdoutLines());
        if (line is null)
            Fail("the kit printed no \"Audio output:\" line");
        output.WriteLine($"audio output: {line!.Name}");
        if (line.IsDevice)
            return true;
        if (TestEnvironment.OnCi)
            Fail($"CI=true but the kit opened no sound device: {line.Line}");
        output.WriteLine($"the kit opened no sound device ({line.Name}): the device is not checked (with CI=true this is a failure)");
        return false;
    }

    /// <summary>Waits for the kit's window and gives it the keyboard focus.</summary>
    public XDo WaitForWindow()
    {
        window = XDo.WaitForWindow(Title, StartTimeout, () => Kit.HasExited);
        if (window is null)
            Fail(Kit.HasExited
                ? $"the kit exited (code {Kit.ExitCode}) before its window \"{Title}\" appeared"
                : $"no window \"{Title}\" within {StartTimeout.TotalSeconds:0} s");
        var focus = window!.Focus();
        if (!focus.Succeeded)
            output.WriteLine($"could not focus the window: {focus}");
        return window;
    }

    /// <summary>Waits until the layout file lists all nine pads.</summary>
    public PadLayout WaitForLayout()
    {
        var deadline = DateTime.UtcNow + StartTimeout;
        using var watcher = new FileSystemWatcher(DataDir, Path.GetFileName(LayoutPath));
        while (true)
        {
            // Looked at before reading, so that a kit that wrote the file and then died is still read once more.
            bool exited = Kit.HasExited;
            PadLayout? layout = null;
            try
            {
                layout = PadLayout.TryRead(LayoutPath);
            }
            catch (InvalidDataException e)
            {
                Fail(e.Message);
            }
            if (layout is not null && !layout.MissingPads.Any())
                return layout;
            if (exited || DateTime.UtcNow > deadline)
            {
                string what = layout is null ? "was never written" : $"lacks {string.Join(", ", layout.MissingPads)}";
                Fail(exited
                    ? $"the kit exited (code {Kit.ExitCode}) and {LayoutPath} {what}"
                    : $"after {StartTimeout.TotalSeconds:0} s {LayoutPath} {what}");
            }
            // The kit writes the file by renaming a finished one over it; a change wakes the loop at once.
            watcher.WaitForChanged(WatcherChangeTypes.All, 250);
        }
    }

    /// <summary>Waits for the window (giving it the keyboard focus) and for the layout file's nine pads: the
    /// kit is ready to be played.</summary>
    public PadLayout WaitUntilReady()
    {
        WaitForWindow();
        return WaitForLayout();
    }

    /// <summary>Clicks the centre of the pad's hit area, as the layout file gives it now.</summary>
    public PlayerInput TapPad(Pad pad)
    {
        var layout = PadLayout.TryRead(LayoutPath);
        var entry = layout?.Find(pad.Name);
        if (entry is null)
            Fail($"{pad.Name} is no longer in {LayoutPath}");
        var (x, y) = entry!.Centre;
        if (x < 0 || y < 0 || x >= Width || y >= Height)
            Fail($"{pad.Name}'s centre ({x}, {y}) lies outside the {Width}x{Height} window: {entry}");
        return new PlayerInput(pad, "click", Window.Click(x, y));
    }

    /// <summary>Waits until the layout file lists <paramref name="path"/> (or, with <paramref name="shown"/>
    /// false, no longer lists it); returns its entry when shown. The file is written again whenever the
    /// layout changes, as when a popup's buttons appear.</summary>
    public LayoutEntry? WaitForEntry(string path, bool shown = true)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var entry = PadLayout.TryRead(LayoutPath)?.Entries.LastOrDefault(e => e.Path == path);
            if ((entry is not null) == shown)
                return entry;
            if (DateTime.UtcNow > deadline)
                Fail($"{path} {(shown ? "never appeared in" : "never left")} {LayoutPath}");
            RealTime.Pause(TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>Waits until the layout file, as the kit writes it again on each change, meets <paramref name="until"/>
    /// (which says what it waits for, as in "no entry under X"); returns that layout.</summary>
    public PadLayout WaitForLayout(string what, Func<PadLayout, bool> until)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var layout = PadLayout.TryRead(LayoutPath);
            if (layout is not null && until(layout))
                return layout;
            if (DateTime.UtcNow > deadline)
                Fail($"after 10 s {LayoutPath} still does not show {what}");
            RealTime.Pause(TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>
    /// Waits until the kit's state, as it writes it beside the layout, meets <paramref name="until"/> (<paramref name="what"/>
    /// says what that is, as in "recording"); returns the layout of that same frame. Fails after <paramref name="timeout"/>
    /// (10 s by default) with the state last seen, and at once when the kit exits.
    /// </summary>
    public PadLayout WaitForState(string what, Func<PadLayout, bool> until, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var deadline = DateTime.UtcNow + limit;
        using var watcher = new FileSystemWatcher(DataDir, Path.GetFileName(LayoutPath));
        while (true)
        {
            bool exited = Kit.HasExited;
            var layout = PadLayout.TryRead(LayoutPath);
            if (layout is not null && until(layout))
                return layout;
            string last = layout is null ? "no layout file yet" : $"last state: {layout.StateLine}";
            if (exited)
                Fail($"the kit exited (code {Kit.ExitCode}) before its state showed {what}; {last}");
            if (DateTime.UtcNow > deadline)
                Fail($"after {limit.TotalSeconds:0.#} s the kit's state still does not show {what}; {last}");
            // The kit writes the file by renaming a finished one over it; a change wakes the loop at once.
            watcher.WaitForChanged(WatcherChangeTypes.All, 100);
        }
    }

    /// <summary>Waits until the kit records (after the record button's click), so that the keys that follow are in the take.</summary>
    public void WaitUntilRecording() => WaitForState("recording", l => l.Is("recording"));

    /// <summary>Waits until the popup <paramref name="name"/> is up with its opening clip over, and returns the
    /// layout of that frame: its buttons are where they settle, and typing reaches it.</summary>
    public PadLayout WaitForPopup(string name) => WaitForState($"the popup {name} up", l => l.Text("popup") == name);

    /// <summary>Waits for a replay to start within <paramref name="startWithin"/> and then to end within
    /// <paramref name="lastsAtMost"/>.</summary>
    public void WaitUntilPlayedThrough(TimeSpan startWithin, TimeSpan lastsAtMost)
    {
        WaitForState("playing", l => l.Is("playing"), startWithin);
        WaitForState("the replay ended", l => !l.Is("playing"), lastsAtMost);
    }

    /// <summary>Clicks the centre of <paramref name="path"/> once the layout file lists it.</summary>
    public ToolRun Click(string path)
    {
        var (x, y) = WaitForEntry(path)!.Centre;
        var run = Window.Click(x, y);
        if (!run.Succeeded)
            Fail($"clicking {path} failed: {run}");
        return run;
    }

    public PlayerInput PressKey(Pad pad, string? keysym = null)
    {
        keysym ??= pad.Keys[0];
        return new PlayerInput(pad, $"key {keysym}", Window.Key(keysym));
    }

    /// <summary>Closes the window as a player would: the first close asks (the exit popup), the second
    /// while it asks is the answer. Returns whether the kit then exited by itself.</summary>
    public bool CloseWindow()
    {
        bool closed = Kit.Close(() =>
        {
            using var x = X11Display.Open();
            var window = ulong.Parse(Window.Window, CultureInfo.InvariantCulture);
            x.RequestClose(window);
            x.RequestClose(window);
        }, CloseGrace);
        output.WriteLine($"kit {Kit.Ending}, exit code {(Kit.HasExited ? Kit.ExitCode : -1)}");
        return closed;
    }

    public bool WaitForExit(TimeSpan timeout) => Kit.WaitForExit(timeout);

    /// <summary>Marks the run as passed, so that its folder is removed.</summary>
    public void Passed() => passed = true;

    /// <summary>Fails the test, naming the data folder and showing what the kit printed last.</summary>
    public void Fail(string message) =>
        Assert.Fail($"{message}\n\ndata folder: {DataDir}\n{Kit.Tail()}");

    public void Dispose()
    {
        Kit.Dispose();
        Monitor?.Dispose();
        if (passed)
            Directory.Delete(DataDir, recursive: true);
        else
            output.WriteLine($"kept for diagnosis: {DataDir}");
    }
}
