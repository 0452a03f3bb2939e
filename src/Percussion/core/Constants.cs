using Kestrom.Engine.Drawing;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Platform;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.Utils;

/// <summary>Fixed values of the game.</summary>
public static class Constants
{
    /// <summary>The longest recording, in seconds.</summary>
    public const int SECONDS_TO_RECORD = 240;

    public const int SECONDS_BETWEEN_ADS = 60;

    /// <summary>Depth of the splash-screen lights.</summary>
    public const int SPLASH_LIGHTS_Z_POSITION = -110;

    /// <summary>Banner margin as a fraction of the screen height.</summary>
    public const float BANNER_MARGIN_RELATIVE_TO_SCREEN_HEIGHT = 0.01f;

    /// <summary>The kit's scene name.</summary>
    public const string DRUMS_LEVEL = "DrumsProject";

    // The product's pages come from the packaged links file, not from the code: a build with pages of
    // its own changes that file only.
    public static string RATE_US_URL_ANDROID => ProductLinks.Current.RateUsAndroid;
    public static string RATE_US_URL_TIZEN => ProductLinks.Current.RateUsTizen;
    public static string RATE_US_URL_IOS => ProductLinks.Current.RateUsIos;
    public static string MENU_AD_ANDROID_LINK => ProductLinks.Current.MenuAdAndroid;

    /// <summary>Drawing layers used by sprites and canvases.</summary>
    public static class SortingLayerNames
    {
        public const string BACKGROUND = DrawingLayers.Background;
        public const string DRUMS = DrawingLayers.Drums;
        public const string UI = DrawingLayers.UI;
        public const string METRONOME = DrawingLayers.Metronome;
        public const string POPUPS = DrawingLayers.Popups;
        public const string SPLASHSCREEN = DrawingLayers.SplashScreen;
    }

    /// <summary>The store page for rating the app on this platform; the desktop counts as "any other
    /// platform" and gets the Android page.</summary>
    public static string GetRateUsURl() => Identity switch
    {
        PlatformIdentity.Android => RATE_US_URL_ANDROID,
        PlatformIdentity.Tizen => RATE_US_URL_TIZEN,
        PlatformIdentity.IPhone => RATE_US_URL_IOS,
        _ => RATE_US_URL_ANDROID,
    };

    /// <summary>The link behind the main menu's advert button; empty on any other platform.</summary>
    public static string GetMenuAdURL() => Identity switch
    {
        PlatformIdentity.Android => MENU_AD_ANDROID_LINK,
        PlatformIdentity.Tizen or PlatformIdentity.IPhone => ProductLinks.Current.SecondAppAndroid,
        _ => "",
    };

    /// <summary>Display name of a backing arrangement; empty for any sound that is not one.</summary>
    public static string GetArragmentName(SoundNames soundName) => soundName switch
    {
        SoundNames.FiveCentsBack => "5 cents back",
        SoundNames.AcousticRock => "Acoustic Rock",
        SoundNames.BustinLooseWLead => "Bustin Loose",
        SoundNames.KeepItReal => "Keep it real",
        SoundNames.MarathonMan => "Marathon Man",
        _ => "",
    };

    private static PlatformIdentity Identity => Runtime.HasCurrent ? Runtime.Current.Platform.Identity : PlatformIdentity.Other;
}
