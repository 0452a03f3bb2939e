using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Screens.Popups;
using Kestrom.Percussion.Screens.TopPanel;

namespace Kestrom.Percussion.Popups;

/// <summary>
/// Builds the record-end popup on the popups layer: a dimmed backdrop over the whole view (it also takes
/// the touches, so the pads under it do not play), a panel with the title, the name field, OK and Cancel,
/// and the discard question with its own two buttons over the panel.
/// </summary>
internal static class RecordEndPopupScene
{
    public static readonly Vector2 PanelSize = new(6.4f, 3.6f);
    public static readonly Vector2 ButtonSize = new(2.1f, 0.7f);
    private static readonly Vector2 FieldSize = new(5.2f, 0.72f);
    // The title wraps at this width: a refusal such as "Save failed. The file name is not valid" ran past
    // both sides of the panel on one line. 5 units, so that the red flash's 1.2 times still leaves a margin
    // inside the 6.4 of the panel; two lines fit between the panel's top and the name field.
    private static readonly Vector2 TitleSize = new(5f, 0.6f);

    /// <summary>
    /// Field and main buttons share PanelOrder + 2, with the title above at + 4; the discard
    /// question counts from its own base so that it can cover them all.
    /// </summary>
    private const int PanelOrder = Screens.DrawingOrders.RecordEndPopup, FieldOrder = PanelOrder + 2, TextOrder = PanelOrder + 4,
        ConfirmOrder = Screens.DrawingOrders.RecordEndConfirmation;

    private static readonly Color Ink = SmallPopupParts.Ink;
    private static readonly Color DarkInk = SmallPopupParts.DarkInk;

    public static SceneObject Build(KitLayout layout, KitWidgets widgets)
    {
        var (popup, content) = SmallPopupParts.Popup(RecordEndPopupPaths.ObjectName, 0, shown: false);

        var panel = content.Child("Panel");
        SmallPopupParts.Picture(panel, layout, widgets, TopPanelArt.PopupPanel, PanelSize, PanelOrder, KitWidgets.PlateColor);

        var songName = content.Child("SongName");
        songName.LocalPosition = new Vector3(0, 0.55f, 0);
        // The title is laid out at twice its size and shown at half scale: its flash grows it to 0.6.
        var title = songName.Child("Title");
        title.LocalPosition = new Vector3(0, 0.67f, 0);
        title.LocalScale = new Vector3(0.5f, 0.5f, 1);
        title.AddComponent<RectTransform>(r => r.SizeDelta = TitleSize * 2f * KitWidgets.CanvasUnitsPerWorldUnit);
        title.AddComponent<Canvas>(c => WorldCanvas(c, TextOrder));
        title.AddComponent<TextLabel>(l => { l.Text = "Enter song name:"; l.FontSize = 84; l.Color = Ink; l.Wrap = true; });

        var field = songName.Child("InputField");
        field.LocalPosition = new Vector3(0, -0.35f, 0);
        field.AddComponent<RectTransform>(r => r.SizeDelta = FieldSize * KitWidgets.CanvasUnitsPerWorldUnit);
        field.AddComponent<Canvas>(c => WorldCanvas(c, FieldOrder));
        field.AddComponent<Image>(i =>
        {
            if (layout.Sprites.ContainsKey(TopPanelArt.PopupField)) { i.Sprite = layout.Sprite(TopPanelArt.PopupField); i.PixelsPerUnit = layout.PixelsPerUnit / KitWidgets.CanvasUnitsPerWorldUnit; }
            else { i.Sprite = widgets.Rounded; i.Sliced = true; i.PixelsPerUnit = 2f; i.Color = new Color(0.95f, 0.94f, 0.9f, 1f); }
        });
        field.Child("Placeholder", p =>
        {
            p.AddComponent<RectTransform>(r => r.Stretch(18));
            p.AddComponent<TextLabel>(l => { l.Text = "My song"; l.FontSize = 34; l.Color = new Color(0.45f, 0.43f, 0.4f, 1f); l.Alignment = TextAlignment.MiddleLeft; });
        });
        field.Child("Text", t =>
        {
            t.AddComponent<RectTransform>(r => r.Stretch(18));
            t.AddComponent<TextLabel>(l => { l.FontSize = 34; l.Color = DarkInk; l.Alignment = TextAlignment.MiddleLeft; });
        });
        // Room for a refused name to be seen and shortened: a little more than the longest name allowed.
        field.AddComponent<InputField>(f => { f.CharacterLimit = 32; f.CaretColor = DarkInk; });

        Button(content, layout, widgets, RecordEndPopupPaths.Ok, new Vector2(1.25f, -1.2f), "OK", GUIModel.GuiActions.RecordOK, TopPanelArt.PopupButton, PanelOrder + 2);
        Button(content, layout, widgets, RecordEndPopupPaths.Cancel, new Vector2(-1.25f, -1.2f), "Cancel", GUIModel.GuiActions.RecordCancel, TopPanelArt.PopupButtonQuiet, PanelOrder + 2);

        var confirm = content.Child(RecordEndPopupPaths.ConfirmObject);
        confirm.LocalPosition = new Vector3(0, 0, -0.5f);
        var confirmPanel = confirm.Child("Panel");
        SmallPopupParts.Picture(confirmPanel, layout, widgets, TopPanelArt.PopupPanel, PanelSize * 0.97f, ConfirmOrder, KitWidgets.PlateColor);
        KitWidgets.WorldText(confirm, "Question", new Vector2(0, 0.55f), new Vector2(5f, 1.1f),
            "Discard this recording?\nIt will not be saved.", 34, Ink, DrawingLayers.Popups, ConfirmOrder + 2);
        Button(confirm, layout, widgets, "Yes", new Vector2(1.15f, -0.8f), "Discard", GUIModel.GuiActions.ConfirmOk, TopPanelArt.PopupButtonQuiet, ConfirmOrder + 1);
        Button(confirm, layout, widgets, "No", new Vector2(-1.15f, -0.8f), "Keep", GUIModel.GuiActions.ConfirmCancel, TopPanelArt.PopupButton, ConfirmOrder + 1);
        confirm.SetActive(false);

        popup.AddComponent<RecordEndPopup>();
        return popup;
    }

    private static void WorldCanvas(Canvas c, int order)
    {
        c.RenderMode = CanvasRenderMode.WorldSpace;
        c.WorldUnitsPerUnit = 1f / KitWidgets.CanvasUnitsPerWorldUnit;
        c.SortingLayerName = DrawingLayers.Popups;
        c.SortingOrder = order;
    }

    /// <summary>
    /// The picture also picks the text colour: PopupButton (OK, Keep) gets DarkInk, any other
    /// picture (Cancel, Discard) gets Ink.
    /// </summary>
    private static void Button(SceneObject parent, KitLayout layout, KitWidgets widgets, string name, Vector2 at, string text,
        GUIModel.GuiActions action, string picture, int order) =>
        SmallPopupParts.Button(parent, layout, widgets, name, at, ButtonSize, text, picture == TopPanelArt.PopupButton ? DarkInk : Ink, action, picture, order);
}
