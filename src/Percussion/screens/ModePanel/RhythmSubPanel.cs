using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Screens.ModePanel;

/// <summary>
/// The mode panel's "RHYTHMS" button and the rhythm-pattern panel it opens beside the mode panel. Opening that
/// panel loads the stored pattern into the demo-song player in place of the demo song, so it opens only when
/// the player asks for it, and closes with the mode panel: the next opening of the mode panel leaves the demo
/// song loaded. Game thread only.
/// </summary>
public sealed class RhythmSubPanel : Component
{
    private SceneObject? panel;
    private UIStateButton? button;

    private SceneObject? Panel => panel ??= SceneObject.Find(ModePanelPaths.RhythmPanel);
    private UIStateButton? Button => button ??= SceneObject.Find(ModePanelPaths.RhythmsButton)?.GetComponent<UIStateButton>();

    protected override void OnEnable() => UIBaseButton.ButtonClicked += ButtonClicked;

    protected override void OnDisable()
    {
        UIBaseButton.ButtonClicked -= ButtonClicked;
        Show(false);
    }

    private void ButtonClicked(object? sender, EventArgs e)
    {
        if (sender is UIBaseButton { buttonClickAction: GUIModel.GuiActions.DemoRytm, ClickHandled: false })
            Show(Panel is { ActiveSelf: false });
    }

    private void Show(bool open)
    {
        Panel?.SetActive(open);
        if (Button is { } b) b.IsActive = open;
    }
}
