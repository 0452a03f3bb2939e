using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Platform;

/// <summary>
/// The platform of tests and headless runs: it opens nothing and shakes nothing, but records what the game
/// asked for (links, vibrations, screen sleep) so a test can check it. Random numbers are seeded when asked.
/// Game thread only.
/// </summary>
public sealed class VirtualPlatformServices(bool developmentBuild, int? randomSeed = null) : IPlatformServices
{
    private readonly List<string> openedUrls = new();

    public PlatformIdentity Identity { get; init; } = PlatformIdentity.Other;
    public bool IsDevelopmentBuild { get; } = developmentBuild;
    public bool QuitRequested { get; private set; }
    public Random Random { get; } = randomSeed is int s ? new Random(s) : new Random();
    public bool KeepScreenAwake { get; set; }

    public event Action? Vibrated;

    /// <summary>The links the game opened, in order (refused ones are not listed).</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public int VibrationCount { get; private set; }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!WebLinks.IsWebLink(url))
        {
            Logger.Warning($"Refused to open a link that is not http or https: {url}");
            return false;
        }
        openedUrls.Add(url);
        return true;
    }

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }
}
