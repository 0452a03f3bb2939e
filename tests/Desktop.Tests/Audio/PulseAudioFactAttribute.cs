namespace Kestrom.Desktop.Tests.Audio;

/// <summary>
/// A test that starts a PulseAudio server of its own: reported as skipped, with the reason, where PulseAudio is not
/// installed, except on CI (CI=true), where it runs and fails, since a skip there would hide a broken setup.
/// </summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    // xunit reads Skip when it discovers the test; null runs it.
    public override string Skip
    {
        get => base.Skip ?? (Environment.GetEnvironmentVariable("CI") != "true" && Missing() is { } missing ? $"{missing} (with CI=true this is a failure)" : null)!;
        set => base.Skip = value;
    }

    /// <summary>What the test lacks here, or null.</summary>
    public static string? Missing() =>
        !OperatingSystem.IsLinux() ? "PulseAudio runs on Linux only"
        : !OnPath("pulseaudio") || !OnPath("pactl") ? "PulseAudio is not installed (pulseaudio and pactl on PATH)"
        : null;

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}
