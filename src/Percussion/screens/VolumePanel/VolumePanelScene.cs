using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;

namespace Kestrom.Percussion.Screens.VolumePanel;

/// <summary>
/// The master-volume panel: a docked side panel with the drums' slider at "Canvas/MasterVolumeSlider", the
/// music's slider at "Canvas/AudioBackgroundSlider" (both 0..1, each with its value in percent beside its
/// caption) and the button into the per-drum volumes. The sliders look like the pads' own. Starts hidden.
/// </summary>
internal static class VolumePanelScene
{
    public const string ObjectName = VolumePanelPaths.ObjectName;

    private static readonly Vector2 SliderSize = new(PanelUi.PanelWidth - 80, 44);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static SceneObject Build(Runtime runtime, PanelUi ui, int order)
    {
        _ = runtime;
        var root = new SceneObject(ObjectName);
        var canvas = root.Child(VolumePanelPaths.Canvas);
        PanelUi.ScreenCanvas(canvas, order);
        ui.DockedPanel(canvas, "Panel", "VOLUME", VolumePanelArt.Backdrop);

        float y = -PanelUi.TopGap - 130;
        Volume(ui, canvas, "Master", "DRUMS", VolumePanelPaths.MasterVolumeSlider, VolumePanelPaths.MasterPercent, y);
        Volume(ui, canvas, "Background", "MUSIC", VolumePanelPaths.AudioBackgroundSlider, VolumePanelPaths.BackgroundPercent, y - 120);

        var button = PanelUi.Node(canvas, VolumePanelPaths.PerDrumButton,
            r => r.At(TopRight, PanelUi.ChoiceSize, new Vector2(PanelUi.CenterX, y - 260), Middle));
        ui.Button(button, VolumePanelArt.PerDrumButton, "VOLUME PER DRUM", GUIModel.GuiActions.AdvancedVolume);
        PanelUi.Hint(canvas, r => r.At(TopRight, new Vector2(PanelUi.PanelWidth - 60, 80), new Vector2(PanelUi.CenterX, y - 350), Middle),
            "A slider shows on every pad. Close them with the button on the kit or with Escape.");

        root.AddComponent<VolumeContainerGUIManager>();
        root.SetActive(false);
        return root;
    }

    /// <summary>A caption with the value in percent at its right, and the slider below it.</summary>
    private static void Volume(PanelUi ui, SceneObject canvas, string name, string caption, string sliderName, string percentName, float y)
    {
        var captionRow = PanelUi.Node(canvas, name + "Caption", r => r.At(TopRight, new Vector2(SliderSize.X, 36), new Vector2(PanelUi.CenterX, y), Middle));
        PanelUi.Text(captionRow, "Label", caption, 24, KitWidgets.Ink, TextAlignment.MiddleLeft);

        var slider = PanelUi.Node(canvas, sliderName, r => r.At(TopRight, SliderSize, new Vector2(PanelUi.CenterX, y - 48), Middle));
        var gui = ui.Widgets.SliderParts(slider);

        var percent = PanelUi.Node(canvas, percentName, r => r.At(TopRight, new Vector2(120, 36), new Vector2(PanelUi.CenterX + SliderSize.X / 2f - 60, y), Middle));
        percent.AddComponent<TextLabel>(l => { l.Text = SliderPercentLabel.Percent(gui.Value); l.FontSize = 24; l.Color = KitWidgets.Accent; l.Alignment = TextAlignment.MiddleRight; });
        percent.AddComponent<SliderPercentLabel>(p => p.Slider = gui);
    }
}
