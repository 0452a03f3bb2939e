using System.Diagnostics.CodeAnalysis;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>A button that opens one of the maker's pages (<see cref="Type"/>) on a plain tap that ends on it. Game thread only.</summary>
[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Set by the scene, as every button's fields are.")]
public class UIFollowUsButton : UILinkButton
{
    public FollowUs.TypeOfFollow Type;

    protected override string Link => FollowUs.FollowUsToString(Type);
}
