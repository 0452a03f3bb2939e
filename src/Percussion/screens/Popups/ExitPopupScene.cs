using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using static Kestrom.Percussion.Screens.Popups.SmallPopupParts;

namespace Kestrom.Percussion.Screens.Popups;

/// <summary>Builds the exit popup, hidden: the question on a panel, Exit on the right and Cancel on the left.</summary>
internal static class ExitPopupScene
{
    public static readonly Vector2 PanelSize = new(6.4f, 3.2f);
    public static readonly Vector2 ButtonSize = new(2.1f, 0.7f);

    public const int BaseOrder = Screens.DrawingOrders.ExitPopup;

    public static SceneObject Build(KitLayout layout, KitWidgets widgets)
    {
        var (popup, content) = Popup(ExitPopupPaths.ObjectName, BaseOrder, shown: false);
        Picture(content.Child("Panel"), layout, widgets, SmallScreensArt.ExitPanel, PanelSize, BaseOrder + 10, KitWidgets.PlateColor);
        Text(content, "Question", new Vector2(0, 0.6f), new Vector2(5.6f, 1.2f), "Leave Kestrom Percussion?", 40, BaseOrder + 14);
        Button(content, layout, widgets, "Exit", new Vector2(1.25f, -0.75f), ButtonSize, "Exit", Ink,
            GUIModel.GuiActions.Exit, SmallScreensArt.ExitButton, BaseOrder + 12);
        Button(content, layout, widgets, "Cancel", new Vector2(-1.25f, -0.75f), ButtonSize, "Cancel", Ink,
            GUIModel.GuiActions.ExitCancel, SmallScreensArt.ExitCancelButton, BaseOrder + 12);
        popup.AddComponent<ExitPopup>();
        // A close of the window is a way to this popup that is not its own buttons (the back key is the menu's).
        popup.AddComponent<WindowClosing>();
        return popup;
    }
}
