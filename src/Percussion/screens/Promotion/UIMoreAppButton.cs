using System.Diagnostics.CodeAnalysis;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.GUI;

/// <summary>
/// A button that opens the store page of one of the maker's other apps (<see cref="App"/>) on a plain tap,
/// on the same terms as <see cref="UIFollowUsButton"/>. Game thread only.
/// </summary>
[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Set by the scene, as every button's fields are.")]
public class UIMoreAppButton : UIButtonClick
{
    public MoreApps.App App;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (releaseGesture is not null) releaseGesture.Released += OnLinkReleased;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (releaseGesture is not null) releaseGesture.Released -= OnLinkReleased;
    }

    private void OnLinkReleased(object? sender, EventArgs e)
    {
        Log.LogD("tu");
        if (wasPanned || releaseGesture is null || !LinkRelease.LandsOn(releaseGesture, SceneObject)) return;
        Log.LogD("not panned");
        LinkRelease.Open(SceneObject, MoreApps.AppToString(App));
    }
}
