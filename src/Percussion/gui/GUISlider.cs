using Kestrom.Engine.UI;

/// <summary>
/// The platform slider with a report when the finger goes down on it (after the value has followed the
/// pointer) and when it lifts (after the platform's own handling). From the press to the release it holds
/// the game manager's settings saves: the setting it drives changes with every move, the file is written
/// once, when the finger lifts.
/// </summary>
public class GUISlider : Slider
{
    public delegate void SliderEvent();

    public event SliderEvent? OnSliderPress;

    public event SliderEvent? OnSliderRelaese;

    // The game manager whose saves this slider holds, so that the hold is released on the one that took it.
    private GameManager? holding;

    public override void OnPointerDown(PointerEventData e)
    {
        if (Interactable && holding is null)
        {
            holding = GameManager.Existing;
            holding?.HoldSettingsSaves();
        }
        base.OnPointerDown(e);
        OnSliderPress?.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        OnSliderRelaese?.Invoke();
        ReleaseSaves();
    }

    // A slider hidden mid-drag (its panel closed by the back key) gets no release.
    protected override void OnDisable()
    {
        base.OnDisable();
        ReleaseSaves();
    }

    private void ReleaseSaves()
    {
        var gm = holding;
        holding = null;
        gm?.ReleaseSettingsSaves();
    }
}
