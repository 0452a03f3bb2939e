using System.Globalization;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Percussion.Screens.VolumePanel;

/// <summary>Shows a 0..1 slider's value as a whole percentage ("80%") on the label of its own object. It
/// reads the slider each frame rather than listening to it, so it also shows a value set without a report.
/// Game thread only.</summary>
public sealed class SliderPercentLabel : Component
{
    private TextLabel? label;
    private int shown = -1;

    /// <summary>The slider shown; set by the scene.</summary>
    public Slider? Slider { get; set; }

    protected override void Awake() => label = GetComponent<TextLabel>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    public static string Percent(float value) =>
        ((int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private void Refresh()
    {
        if (label is null || Slider is null) return;
        int now = (int)MathF.Round(Math.Clamp(Slider.Value, 0f, 1f) * 100f);
        if (now == shown) return;
        shown = now;
        label.Text = Percent(Slider.Value);
    }
}
