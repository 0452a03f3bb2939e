using System.Diagnostics;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Platform;

/// <summary>
/// The desktop's platform services. Screen sleep is carried out by the host through
/// <see cref="KeepScreenAwakeChanged"/>; links open through the desktop's opener (xdg-open on Linux),
/// started directly, never through a shell.
/// </summary>
public class PlatformServices(bool developmentBuild, int? randomSeed = null) : IPlatformServices
{
    private bool keepAwake;

    public PlatformIdentity Identity => PlatformIdentity.Other;
    public bool IsDevelopmentBuild { get; } = developmentBuild;
    public bool QuitRequested { get; private set; }
    public Random Random { get; } = randomSeed is int s ? new Random(s) : new Random();

    public event Action? Vibrated;
    public event Action<bool>? KeepScreenAwakeChanged;

    /// <summary>Links opened so far (tests read it; the virtual platform opens nothing).</summary>
    public List<string> OpenedUrls { get; } = new();

    public int VibrationCount { get; private set; }

    /// <summary>Whether <see cref="OpenUrl"/> really starts the desktop's opener.</summary>
    public bool LaunchUrls { get; init; }

    public bool KeepScreenAwake
    {
        get => keepAwake;
        set { keepAwake = value; KeepScreenAwakeChanged?.Invoke(value); }
    }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!IsWebLink(url))
        {
            Logger.Warning($"Refused to open a link that is not http or https: {url}");
            return false;
        }
        OpenedUrls.Add(url);
        if (!LaunchUrls) return true;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Logger.Error($"Could not open {url}: {e.Message}");
            return false;
        }
    }

    public static bool IsWebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }
}
