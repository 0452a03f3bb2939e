using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Utils;
using Kestrom.Utils;

namespace Kestrom.Percussion.Screens.Promotion;

/// <summary>
/// The promotion links: "Promotion" with its own screen canvas at "Canvas", which holds the follow-us row
/// "FollowUsPanel" (the maker's pages and the rate button) and, above it, the more-apps row
/// "MoreAppsPanel" with its three store groups. Both rows hang from the bottom of the docked side panel
/// and are lifted above the menu's bar; a row, and a button, with no link is hidden at start.
/// </summary>
internal static class PromotionScene
{
    private const float ButtonSide = 44f;
    public static readonly Vector2 ButtonSize = new(ButtonSide, ButtonSide);

    /// <summary>The rows' rectangles reach this far above the canvas's bottom (before the lift).</summary>
    public const float RowsTop = 160f;

    private const float Edge = 12f;
    // Each row a caption over its buttons, packed tight: the information text ends just above them.
    private const float CaptionHeight = 20f;
    private const float FollowUsY = Edge + 8f;
    private const float MoreAppsY = FollowUsY + ButtonSide + CaptionHeight + 4f;

    private static readonly (FollowUs.TypeOfFollow Type, string Icon)[] FollowButtons =
    [
        (FollowUs.TypeOfFollow.Website, PromotionArt.Web),
        (FollowUs.TypeOfFollow.YouTube, PromotionArt.Video),
        (FollowUs.TypeOfFollow.Facebook, PromotionArt.Social),
        (FollowUs.TypeOfFollow.Twitter, PromotionArt.Social),
        (FollowUs.TypeOfFollow.GooglePlus, PromotionArt.Social),
    ];

    /// <summary>Apps per store group: as many as a row of the panel holds (<see cref="MoreAppBehaviour.ButtonSpacing"/>).</summary>
    public const int AppsPerGroup = 6;

    public static SceneObject Build(PanelUi ui, int order)
    {
        var root = new SceneObject(PromotionPaths.ObjectName);
        var canvas = root.Child(PromotionPaths.Canvas);
        PanelUi.ScreenCanvas(canvas, order);
        canvas.AddComponent<CanvasSizeChange>();

        var follow = Row(canvas, PromotionPaths.FollowUsPanel, "FOLLOW", FollowUsY);
        foreach (var (type, icon) in FollowButtons)
            Link<UIFollowUsButton>(ui, follow, type.ToString(), icon, FollowUsY, b => b.Type = type);
        Link<UIRateUsButton>(ui, follow, PromotionPaths.RateButton, PromotionArt.Rate, FollowUsY, b => b.buttonClickAction = GUIModel.GuiActions.RateUs);

        var more = Row(canvas, PromotionPaths.MoreAppsPanel, "MORE APPS", MoreAppsY);
        var content = PanelUi.Node(more, PromotionPaths.MoreAppsContent, r => r.Stretch());
        content.AddComponent<MoreAppsContent>();
        foreach (var group in new[] { PromotionPaths.AndroidApps, PromotionPaths.IOSApps, PromotionPaths.TizenApps })
        {
            var g = PanelUi.Node(content, group, r => r.Stretch());
            for (int k = 0; k < AppsPerGroup; k++)
            {
                var app = (MoreApps.App)k;
                Link<UIMoreAppButton>(ui, g, app.ToString(), PromotionArt.App, MoreAppsY, b => b.App = app);
            }
        }

        root.AddComponent<MoreAppBehaviour>();
        return root;
    }

    /// <summary>A row's rectangle: across the docked panel, from the canvas's bottom (the lift moves that
    /// edge) up to <see cref="RowsTop"/>, with its caption above its buttons.</summary>
    private static SceneObject Row(SceneObject canvas, string name, string caption, float buttonsY)
    {
        var row = PanelUi.Node(canvas, name, r =>
        {
            r.AnchorMin = new Vector2(1, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.OffsetMin = new Vector2(PanelUi.CenterX - PanelUi.PanelWidth / 2f + 20, 0);
            r.OffsetMax = new Vector2(PanelUi.CenterX + PanelUi.PanelWidth / 2f - 20, RowsTop);
        });
        var label = PanelUi.Node(row, "Caption", r => r.At(new Vector2(0.5f, 0), new Vector2(PanelUi.PanelWidth - 40, CaptionHeight), new Vector2(0, buttonsY + ButtonSize.Y + 2), new Vector2(0.5f, 0)));
        label.AddComponent<TextLabel>(l => { l.Text = caption; l.FontSize = 14; l.Color = KitWidgets.Muted; });
        return row;
    }

    /// <summary>An icon button hanging from the bottom of its row; the row spaces the ones that show.</summary>
    private static void Link<T>(PanelUi ui, SceneObject parent, string name, string icon, float y, Action<T> configure) where T : UIButtonClick, new()
    {
        var o = PanelUi.Node(parent, name, r => r.At(new Vector2(0.5f, 0), ButtonSize, new Vector2(0, y), new Vector2(0.5f, 0)));
        ui.Face(o, icon, KitWidgets.PlateColor, raycast: true);
        if (!ui.Layout.Sprites.ContainsKey(icon)) PanelUi.Text(o, "Label", name[..Math.Min(3, name.Length)].ToUpperInvariant(), 18, KitWidgets.Ink);
        KitWidgets.Gestures(o);
        o.AddComponent(configure);
    }
}
