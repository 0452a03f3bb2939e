using Kestrom.Engine.Scene;
using Kestrom.Percussion.Utils;

/// <summary>The advertising network's component on Tizen. The desktop never adds it (its identity is
/// "other"); it exists so the game manager's platform step has its type.</summary>
public sealed class TizenAds : Component
{
    /// <summary>The network's application identifier, 32 hexadecimal digits.</summary>
    public string applicationId = ProductLinks.TizenAdsApplicationId;
}
