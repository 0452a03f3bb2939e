using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The advertising layer as the game calls it. The desktop product shows no adverts and asks for no
/// consent: no banner, no height for it, the splash goes on at once.
/// </summary>
[SuppressMessage("Performance", "CA1822:Mark members as static",
    Justification = "The game reaches every member through AdsManager.Instance; the desktop build answers with nothing to show.")]
public sealed class AdsManager
{
    private AdsManager() { }

    public static AdsManager Instance { get; } = new();

    /// <summary>Whether an advert banner may be shown.</summary>
    public static bool AllowToShowBanner => false;

    /// <summary>The banner's height in world units of the main camera; 0 with no banner.</summary>
    public float GetBannerHeightMainCameraUnits() => 0f;

    /// <summary>Called once by the splash; <paramref name="afterSplash"/> runs exactly once, here at once.</summary>
    public void SplashScreenInit(Action afterSplash, float maxWaitSeconds, bool showInterstitialAfterInit, float secondsBetweenInterstitials)
    {
        ArgumentNullException.ThrowIfNull(afterSplash);
        afterSplash();
    }

    public void ShowBanner() { }

    public void ResetAdsPreferences() { }
}
