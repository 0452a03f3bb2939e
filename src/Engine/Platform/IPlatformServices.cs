namespace Kestrom.Engine.Platform;

/// <summary>The platform identities the game distinguishes; the desktop is <see cref="Other"/>.</summary>
public enum PlatformIdentity { Other, Android, IPhone, Tizen }

/// <summary>Services of the machine the game runs on. Game thread only.</summary>
public interface IPlatformServices
{
    PlatformIdentity Identity { get; }

    /// <summary>The development-build flag (<c>--dev</c> on the desktop).</summary>
    bool IsDevelopmentBuild { get; }

    /// <summary>Asks the application to quit at the end of this frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Opens an http or https link in the user's browser; other schemes are refused (false).</summary>
    bool OpenUrl(string url);

    /// <summary>Keeps the screen from dimming or sleeping while the program runs.</summary>
    bool KeepScreenAwake { get; set; }

    /// <summary>One short vibration; on the desktop a shake of the picture (see <see cref="Vibrated"/>).</summary>
    void Vibrate();

    /// <summary>Raised by <see cref="Vibrate"/> so the game can show it.</summary>
    event Action? Vibrated;

    /// <summary>Random numbers (seeded in tests).</summary>
    Random Random { get; }
}
