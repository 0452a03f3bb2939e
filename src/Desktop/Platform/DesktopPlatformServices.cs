using System.Diagnostics;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Platform;

namespace Kestrom.Desktop.Platform;

/// <summary>
/// The desktop's platform services. Links open through the desktop's opener (xdg-open, open or explorer)
/// with the link as its one argument, started directly, never through a shell, so nothing in a link is
/// ever read as a command. Screen sleep is carried out by the host through <see cref="KeepScreenAwakeChanged"/>;
/// the desktop has no motor, so <see cref="Vibrate"/> only raises <see cref="Vibrated"/> for the game to show.
/// Game thread only.
/// </summary>
public sealed class DesktopPlatformServices(bool developmentBuild) : IPlatformServices
{
    private bool keepAwake;

    public PlatformIdentity Identity => PlatformIdentity.Other;
    public bool IsDevelopmentBuild { get; } = developmentBuild;
    public bool QuitRequested { get; private set; }
    public Random Random { get; } = new();

    public event Action? Vibrated;
    public event Action<bool>? KeepScreenAwakeChanged;

    public bool KeepScreenAwake
    {
        get => keepAwake;
        set { keepAwake = value; KeepScreenAwakeChanged?.Invoke(value); }
    }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!WebLinks.IsWebLink(url))
        {
            Logger.Warning($"Refused to open a link that is not http or https: {url}");
            return false;
        }
        try
        {
            using var p = Process.Start(OpenerFor(url));
            return p is not null;
        }
        catch (Exception e)
        {
            Logger.Error($"Could not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>How the link is handed to the desktop's opener: one argument, no shell.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    public void Vibrate() => Vibrated?.Invoke();
}
