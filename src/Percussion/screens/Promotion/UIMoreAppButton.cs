using System.Diagnostics.CodeAnalysis;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>
/// A button that opens the store page of one of the maker's other apps (<see cref="App"/>) on a plain tap
/// that ends on it, as <see cref="UIFollowUsButton"/> does. Game thread only.
/// </summary>
[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Set by the scene, as every button's fields are.")]
public class UIMoreAppButton : UILinkButton
{
    public MoreApps.App App;

    protected override string Link => MoreApps.AppToString(App);

    protected override void OnLinkRelease(bool opens)
    {
        Log.LogD("tu");
        if (opens) Log.LogD("not panned");
    }
}
