using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;

namespace Kestrom.Percussion.Demo;

/// <summary>
/// TEMPORARY — until the main menu opens the side panels, three buttons at the left edge of the stage open
/// the mode, rhythm-pattern and background-music panels, one at a time (a second touch closes it). Remove
/// this file and its line in <see cref="DemoScene"/> when the menu lands.
/// </summary>
public sealed class TemporaryDemoButtons : Component
{
    public const string ObjectName = "TemporaryDemoButtons";

    /// <summary>The buttons' names and the panel object each one opens.</summary>
    public static readonly IReadOnlyList<(string Button, string Text, string Panel)> Buttons =
    [
        ("ModeButton", "MODE", Screens.ModePanel.ModePanelScene.ObjectName),
        ("RhythmButton", "RHYTHMS", RythmPanelScene.ObjectName),
        ("MusicButton", "PLAY ALONG", BackgroundAudioPanelScene.ObjectName),
    ];

    private static readonly Vector2 ButtonSize = new(150, 44);

    protected override void OnEnable() => UIBaseButton.ButtonClicked += Clicked;

    protected override void OnDisable() => UIBaseButton.ButtonClicked -= Clicked;

    private void Clicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton button || !IsMine(button.SceneObject)) return;
        var scene = SceneObject.Scene;
        if (scene is null) return;
        foreach (var (name, _, panelName) in Buttons)
        {
            var panel = scene.Roots.FirstOrDefault(r => r.Name == panelName);
            if (panel is null) continue;
            panel.SetActive(name == button.Name && !panel.ActiveSelf);
        }
    }

    private bool IsMine(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, SceneObject)) return true;
        return false;
    }

    internal static SceneObject Build(PanelUi ui, int order)
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.Child("Canvas");
        PanelUi.ScreenCanvas(canvas, order);
        var stack = PanelUi.Node(canvas, "Stack", r => r.At(new Vector2(0, 0.5f), new Vector2(ButtonSize.X, 3 * 54 + 30), new Vector2(12, -60), new Vector2(0, 1)));
        var caption = PanelUi.Node(stack, "Caption", r => r.At(new Vector2(0.5f, 1), new Vector2(ButtonSize.X, 24), Vector2.Zero, new Vector2(0.5f, 1)));
        caption.AddComponent<TextLabel>(l => { l.Text = "PANELS"; l.FontSize = 16; l.Color = KitWidgets.Muted; });
        for (int k = 0; k < Buttons.Count; k++)
        {
            int index = k;
            var (name, text, _) = Buttons[k];
            var button = PanelUi.Node(stack, name, r => r.At(new Vector2(0.5f, 1), ButtonSize, new Vector2(0, -30 - index * 54), new Vector2(0.5f, 1)));
            ui.Button(button, DemoPanelsArt.StageButton, text, GUIModel.GuiActions.None);
        }
        root.AddComponent<TemporaryDemoButtons>();
        return root;
    }
}
