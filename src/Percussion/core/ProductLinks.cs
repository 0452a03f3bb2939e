namespace Kestrom.Percussion.Utils;

/// <summary>
/// The product's own settings: store pages and advertising identifiers. The desktop product has no store
/// pages and no adverts, so every value is empty; a build for a store fills them in here, and only here.
/// </summary>
public static class ProductLinks
{
    /// <summary>The app's own page in the Android store.</summary>
    public const string RateUsAndroid = "";

    /// <summary>A deep link to the app's product page in the Tizen store.</summary>
    public const string RateUsTizen = "";

    /// <summary>The app's page in the iOS App Store.</summary>
    public const string RateUsIos = "";

    /// <summary>The Android store page of another app of the same maker (the menu's advert).</summary>
    public const string MenuAdAndroid = "";

    /// <summary>The Android store page of a second app of the same maker (the menu's advert on Tizen and iOS).</summary>
    public const string SecondAppAndroid = "";

    /// <summary>The advertising network's application identifier (32 hexadecimal digits) for Tizen.</summary>
    public const string TizenAdsApplicationId = "";
}
