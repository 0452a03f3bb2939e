namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>
/// A button that opens a link on a plain tap: its own release handler runs after the base button's (which
/// connected first), opens nothing after a pan, and nothing when the finger lifts off the button. It still
/// raises the class-wide click with its action, like any button. Game thread only.
/// </summary>
public abstract class UILinkButton : UIButtonClick
{
    /// <summary>The link this button opens; the empty text opens nothing.</summary>
    protected abstract string Link { get; }

    /// <summary>Told of every release, and whether it opens the link, before the link is opened.</summary>
    protected virtual void OnLinkRelease(bool opens) { }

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
        bool opens = !wasPanned && releaseGesture is not null && LinkRelease.LandsOn(releaseGesture, SceneObject);
        OnLinkRelease(opens);
        if (opens) LinkRelease.Open(SceneObject, Link);
    }
}
