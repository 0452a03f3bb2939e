using Kestrom.Percussion.Utils;
namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>The maker's pages on social services and its web site, one link per <see cref="TypeOfFollow"/>,
/// as the packaged links file gives them (<see cref="ProductLinks"/>).</summary>
public static class FollowUs
{
    public enum TypeOfFollow
    {
        Facebook = 0,
        Website = 1,
        Twitter = 2,
        GooglePlus = 3,
        YouTube = 4,
    }

    /// <summary>The link for <paramref name="value"/>; the empty text for a value outside the five, or one
    /// without a link.</summary>
    public static string FollowUsToString(TypeOfFollow value) =>
        Enum.IsDefined(value) ? ProductLinks.Current.FollowUs(value.ToString()) : "";
}
