using Kestrom.Engine.UI;

/// <summary>
/// The platform slider with a report when the finger goes down on it (after the value has followed the
/// pointer) and when it lifts (after the platform's own handling).
/// </summary>
public class GUISlider : Slider
{
    public delegate void SliderEvent();

    public event SliderEvent? OnSliderPress;

    public event SliderEvent? OnSliderRelaese;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        OnSliderPress?.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        OnSliderRelaese?.Invoke();
    }
}
