using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using static Kestrom.Percussion.Screens.Popups.SmallPopupParts;

namespace Kestrom.Percussion.Screens.Popups;

/// <summary>
/// Builds the headphones hint: a panel with the headphones picture and the hint, a close button in its
/// corner and an OK button (both close it), and the "don't show again" box, a settings button bound to
/// <c>Headphones</c>: ticked ("Off") when the setting is false.
/// </summary>
internal static class HeadphonesPopupScene
{
    public static readonly Vector2 PanelSize = new(7.2f, 3.8f);
    public static readonly Vector2 CloseSize = new(0.7f, 0.7f);
    public static readonly Vector2 OkSize = new(1.8f, 0.66f);
    public static readonly Vector2 BoxSize = new(0.5f, 0.5f);
    public static readonly Vector2 DontShowSize = new(3.3f, 0.6f);

    public const int BaseOrder = Screens.DrawingOrders.HeadphonesPopup;

    /// <param name="shown">Whether the hint starts up (the real start) or hidden (a kit with no start screens).</param>
    public static SceneObject Build(KitLayout layout, KitWidgets widgets, bool shown)
    {
        var (popup, content) = Popup(HeadphonesPopupPaths.ObjectName, BaseOrder, shown);
        Picture(content.Child("Panel"), layout, widgets, SmallScreensArt.HeadphonesPanel, PanelSize, BaseOrder + 10, KitWidgets.PlateColor);
        // The panel's picture holds the headphones on its left third; the text sits to their right.
        Text(content, "Hint", new Vector2(0.95f, 0.55f), new Vector2(4.6f, 1.6f), "For the best sound\nplay with headphones", 38, BaseOrder + 14);
        Button(content, layout, widgets, "Close", new Vector2(PanelSize.X / 2f - 0.5f, PanelSize.Y / 2f - 0.5f), CloseSize, null, Ink,
            GUIModel.GuiActions.CloseHeadphones, SmallScreensArt.HeadphonesClose, BaseOrder + 12);
        Button(content, layout, widgets, "Ok", new Vector2(2.0f, -1.15f), OkSize, "OK", DarkInk,
            GUIModel.GuiActions.CloseHeadphones, Screens.TopPanel.TopPanelArt.PopupButton, BaseOrder + 12);

        // The box and its words are one button: a tap anywhere on the line ticks it.
        var dontShow = content.Child("DontShowAgain");
        dontShow.LocalPosition = new Vector3(-1.15f, -1.15f, 0);
        KitWidgets.Clickable(dontShow, DontShowSize);
        var boxAt = new Vector3(-DontShowSize.X / 2f + BoxSize.X / 2f + 0.05f, 0, 0);
        foreach (var (child, picture) in new[] { ("On", SmallScreensArt.CheckOff), ("Off", SmallScreensArt.CheckOn) })
        {
            // "On" is the setting true (the hint shows): the box is empty; "Off" is ticked.
            var face = dontShow.Child(child);
            face.LocalPosition = boxAt;
            Picture(face, layout, widgets, picture, BoxSize, BaseOrder + 12, child == "On" ? KitWidgets.OffColor : KitWidgets.OnColor);
        }
        Text(dontShow, "Label", new Vector2(BoxSize.X / 2f + 0.1f, 0), new Vector2(DontShowSize.X - BoxSize.X - 0.2f, DontShowSize.Y),
            "Don't show again", 30, BaseOrder + 13, TextAlignment.MiddleLeft);
        dontShow.AddComponent<UISettingsButton>(b =>
        {
            b.settingsValueName = Settings.SettingsValuesNames.Headphones;
            b.buttonClickAction = GUIModel.GuiActions.DontShowHeadphones;
        });

        popup.AddComponent<HeadphonesPopup>();
        return popup;
    }
}
