using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.InfoPanel;
using Kestrom.Percussion.Screens.ModePanel;
using Kestrom.Percussion.Screens.SettingsPanel;
using Kestrom.Percussion.Screens.VolumePanel;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Utils;

namespace Kestrom.Percussion.Screens.MainMenu;

/// <summary>
/// Builds the main menu: the root "MainMenu" with the menu component and its own sprite, the menu button in
/// the view's bottom-left corner (clear of the hi-hat pedal at 4:3, where the kit is narrowed and shifted
/// right); under it "UIMainMenu", hidden once the menu starts, with the bar along the bottom, its seven
/// buttons (each with its panel under it), and the exit button at the bar's right end that turns into the
/// close button while a panel is open.
/// </summary>
internal static class MainMenuScene
{
    /// <summary>The bar's height, world units: the panels end above it.</summary>
    public const float BarHeight = 1.5f;

    public static readonly Vector2 ButtonSize = new(1.3f, 1.3f);
    public static readonly Vector2 MenuButtonSize = new(1.0f, 1.0f);

    // The bar's picture has no detail across: it is laid wider than any window's view.
    private const float BarWidth = 48f;
    private const float CornerMargin = 0.08f;

    /// <summary>The bar buttons' names, pictures, captions and actions, in layout order.</summary>
    public static readonly IReadOnlyList<(string Name, string Picture, string Caption, GUIModel.GuiActions Action)> BarButtons =
    [
        (MainMenuPaths.GameAdButton, MainMenuArt.Ad, "APPS", GUIModel.GuiActions.AdButtonClick),
        (MainMenuPaths.SettingsButton, MainMenuArt.Settings, "SETTINGS", GUIModel.GuiActions.Settings),
        (MainMenuPaths.ModeButton, MainMenuArt.Mode, "MODE", GUIModel.GuiActions.Mode),
        (MainMenuPaths.VolumeButton, MainMenuArt.Volume, "VOLUME", GUIModel.GuiActions.MainVolume),
        (MainMenuPaths.AudioBackgroundButton, MainMenuArt.Music, "MUSIC", GUIModel.GuiActions.BackgroundsAudio),
        (MainMenuPaths.RecordedListButton, MainMenuArt.List, "SONGS", GUIModel.GuiActions.RecordedList),
        (MainMenuPaths.InfoButton, MainMenuArt.Info, "INFO", GUIModel.GuiActions.Info),
    ];

    public static SceneObject Build(Runtime runtime, KitLayout layout, KitWidgets widgets)
    {
        var root = new SceneObject(MainMenuPaths.ObjectName);
        var own = Face(root, layout, widgets, MainMenuArt.MenuButton, "MENU", MenuButtonSize, DrawingLayers.UI, DrawingOrders.MenuClosed);
        KitWidgets.Clickable(root, MenuButtonSize);
        root.AddComponent<UIButtonClick>(b => b.buttonClickAction = GUIModel.GuiActions.MainMenu);
        Pin(root, own, ScreenRelativePosition.VerticalEdge.LEFT, CornerMargin, CornerMargin);

        var menu = root.Child(MainMenuPaths.Menu);
        var background = menu.Child(MainMenuPaths.Background);
        var bar = background.AddComponent<SpriteRenderer>(s =>
        {
            bool picture = layout.Sprites.ContainsKey(MainMenuArt.Bar);
            s.Sprite = picture ? layout.Sprite(MainMenuArt.Bar) : widgets.Rounded;
            s.Sliced = !picture;
            s.Size = new Vector2(BarWidth, BarHeight);
            if (!picture) s.Color = KitWidgets.PlateColor;
            s.SortingLayerName = DrawingLayers.Menu;
            s.SortingOrder = DrawingOrders.MenuBar;
        });
        // Touches on the bar between its buttons stop there instead of striking the pads under it.
        background.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(BarWidth, BarHeight));
        background.AddComponent<ScreenRelativePosition>(p =>
        {
            p.horizontalEdge = ScreenRelativePosition.HorizontalEdge.BOTTOM;
            p.verticalEdge = ScreenRelativePosition.VerticalEdge.CENTER;
            p.renderer = bar;
        });

        float lift = (BarHeight - ButtonSize.Y) / 2f;
        var ui = new PanelUi(layout, widgets);
        foreach (var (name, picture, caption, action) in BarButtons)
        {
            var button = BarButton(menu, layout, widgets, name, picture, caption, action);
            Pin(button, button.GetComponent<SpriteRenderer>()!, ScreenRelativePosition.VerticalEdge.CENTER, 0, lift);
            var panel = PanelOf(name, runtime, ui);
            if (panel is not null) button.AddChild(panel);
        }

        foreach (var (name, picture, caption, action) in new[]
                 {
                     (MainMenuPaths.ExitButton, MainMenuArt.Exit, "EXIT", GUIModel.GuiActions.ExitPopup),
                     (MainMenuPaths.CloseButton, MainMenuArt.Close, "CLOSE", GUIModel.GuiActions.CloseMenu),
                 })
        {
            var button = BarButton(menu, layout, widgets, name, picture, caption, action);
            Pin(button, button.GetComponent<SpriteRenderer>()!, ScreenRelativePosition.VerticalEdge.RIGHT, CornerMargin, lift);
        }

        root.AddComponent<MainMenuGUIManager>();
        return root;
    }

    private static SceneObject? PanelOf(string button, Runtime runtime, PanelUi ui) => button switch
    {
        MainMenuPaths.SettingsButton => SettingsPanelScene.Build(runtime, ui, DrawingOrders.Panels),
        MainMenuPaths.ModeButton => ModePanelScene.Build(ui, DrawingOrders.Panels),
        MainMenuPaths.VolumeButton => VolumePanelScene.Build(runtime, ui, DrawingOrders.Panels),
        MainMenuPaths.AudioBackgroundButton => MusicPanel.MusicPanelScene.Build(ui, DrawingOrders.Panels),
        MainMenuPaths.RecordedListButton => RecordedListScene.Build(runtime, ui, DrawingOrders.Panels),
        MainMenuPaths.InfoButton => InfoPanelScene.Build(runtime, ui, DrawingOrders.Panels),
        _ => null,
    };

    private static SceneObject BarButton(SceneObject menu, KitLayout layout, KitWidgets widgets, string name, string picture, string caption,
        GUIModel.GuiActions action)
    {
        var button = menu.Child(name);
        Face(button, layout, widgets, picture, caption, ButtonSize, DrawingLayers.Menu, DrawingOrders.MenuButtons);
        KitWidgets.WorldText(button, "Caption", new Vector2(0, -ButtonSize.Y / 2f + 0.2f), new Vector2(ButtonSize.X, 0.3f), caption, 17,
            KitWidgets.Ink, DrawingLayers.Menu, DrawingOrders.MenuButtons + 1);
        KitWidgets.Clickable(button, ButtonSize);
        button.AddComponent<UIButtonClick>(b => b.buttonClickAction = action);
        return button;
    }

    // A picture of the layout on the object; without one a plate with the caption on it.
    private static SpriteRenderer Face(SceneObject o, KitLayout layout, KitWidgets widgets, string picture, string caption, Vector2 size,
        string layer, int order)
    {
        if (layout.Sprites.ContainsKey(picture))
            return o.AddComponent<SpriteRenderer>(s => { s.Sprite = layout.Sprite(picture); s.Size = size; s.SortingLayerName = layer; s.SortingOrder = order; });
        var plate = widgets.Plate(o, size, KitWidgets.OffColor, layer, order);
        if (o.Name == MainMenuPaths.ObjectName)
            KitWidgets.WorldText(o, "Label", Vector2.Zero, size, caption, 20, KitWidgets.Ink, layer, order + 1);
        return plate;
    }

    // Pinned to the bottom edge, followed on every resize.
    private static void Pin(SceneObject o, SpriteRenderer drawable, ScreenRelativePosition.VerticalEdge edge, float sideMargin, float bottomMargin) =>
        o.AddComponent<ScreenRelativePosition>(p =>
        {
            p.horizontalEdge = ScreenRelativePosition.HorizontalEdge.BOTTOM;
            p.horizontalMargin = bottomMargin;
            p.verticalEdge = edge;
            p.verticalMargin = sideMargin;
            p.renderer = drawable;
        });
}
