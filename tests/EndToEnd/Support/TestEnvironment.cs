namespace Kestrom.EndToEnd.Support;

/// <summary>
/// What the end-to-end tests need from the machine: an X server and, for the input test, xdotool. On a
/// developer's machine without them the tests are skipped; on CI (CI=true) a missing tool is a failure,
/// because .ci/run installs and starts them and a silent skip there would hide a broken setup. The sound
/// server (a device for the kit, parec for its monitor) is treated alike, in <see cref="Kit.KitSession"/>.
/// </summary>
public static class TestEnvironment
{
    public static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static string? Display => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XdoTool => FindOnPath("xdotool");

    // Asked once per run: every test of the project asks while it is discovered.
    private static readonly Lazy<string?> DisplayProblem = new(FindDisplayProblem);

    /// <summary>What is missing for a test that needs an X server (and xdotool when <paramref name="needsInput"/>), or null.</summary>
    public static string? Missing(bool needsInput)
    {
        var missing = new List<string>();
        if (DisplayProblem.Value is { } display)
            missing.Add(display);
        if (needsInput && XdoTool is null)
            missing.Add("no xdotool on PATH");
        return missing.Count == 0 ? null : string.Join("; ", missing);
    }

    /// <summary>Fails the test when something is missing (reached only on CI, where the test is not skipped).</summary>
    public static void Require(bool needsInput)
    {
        if (Missing(needsInput) is { } missing)
            Assert.Fail($"CI=true but {missing}: .ci/run should have installed and started it");
    }

    // A DISPLAY left set after its server stopped is as good as none: the kit would fail to open its window.
    private static string? FindDisplayProblem()
    {
        if (Display is null)
            return "no X server (DISPLAY is not set)";
        try
        {
            using var x = X11Display.Open();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return $"no X server answers on DISPLAY={Display}: {e.Message}";
        }
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.OtherExecute)) != 0))
                return path;
        }
        return null;
    }
}

/// <summary>
/// A test that drives the real executable in an X server. Skipped, with the reason, where the machine
/// lacks what it needs — except on CI.
/// </summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    /// <summary>The test sends input with xdotool.</summary>
    public bool NeedsInput { get; set; } = true;

    // xunit reads Skip when it discovers the test; null runs it.
    public override string Skip
    {
        get => base.Skip ?? Reason()!;
        set => base.Skip = value;
    }

    private string? Reason() => !TestEnvironment.OnCi && TestEnvironment.Missing(NeedsInput) is { } missing
        ? $"end-to-end test skipped: {missing} (with CI=true this is a failure)"
        : null;
}
