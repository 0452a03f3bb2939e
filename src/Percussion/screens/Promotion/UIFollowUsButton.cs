using System.Diagnostics.CodeAnalysis;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.GUI;

/// <summary>
/// A button that opens one of the maker's pages (<see cref="Type"/>) on a plain tap: the release's own handler
/// runs after the base button's, opens nothing after a pan, and nothing when the finger lifts off the button.
/// It still raises the class-wide click with its action, like any button. Game thread only.
/// </summary>
[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Set by the scene, as every button's fields are.")]
public class UIFollowUsButton : UIButtonClick
{
    public FollowUs.TypeOfFollow Type;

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
        if (wasPanned || releaseGesture is null || !LinkRelease.LandsOn(releaseGesture, SceneObject)) return;
        LinkRelease.Open(SceneObject, FollowUs.FollowUsToString(Type));
    }
}
