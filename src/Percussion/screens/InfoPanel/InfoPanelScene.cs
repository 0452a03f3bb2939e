using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.Promotion;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Screens.InfoPanel;

/// <summary>
/// The information panel: a docked side panel with the product's name and version, the keys, where the
/// songs are kept and the licences line, with the output latency under the name, and below them the promotion links ("Promotion", on a canvas of
/// its own just in front). Starts hidden.
/// </summary>
internal static class InfoPanelScene
{
    public const string ObjectName = InfoPanelPaths.ObjectName;

    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 TopMiddle = new(0.5f, 1);
    private const float TextWidth = PanelUi.PanelWidth - 48;

    public static SceneObject Build(Runtime runtime, PanelUi ui, int order)
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.Child(InfoPanelPaths.Canvas);
        PanelUi.ScreenCanvas(canvas, order);
        ui.DockedPanel(canvas, "Panel", "ABOUT", InfoPanelArt.Plate);

        // The panel ends above the menu's bar and the link rows take its bottom: the name and the version
        // share a line, and every section is as short as its text.
        float y = -PanelUi.TopGap - 78;
        var product = Block(canvas, InfoPanelPaths.Product, y, 30);
        Label(product, "Name", InfoPanelText.ProductName, 24, KitWidgets.Accent, new Vector2(0, 0), 30);
        Label(product, "Version", "Version " + InfoPanelText.Version, 16, KitWidgets.Muted, new Vector2(0, 0), 30).Alignment = TextAlignment.MiddleRight;
        // The output latency on a line of its own under the name: the link rows leave no room for a section.
        Label(product, InfoPanelPaths.LatencyLine, "", 16, KitWidgets.Muted, new Vector2(0, -30), LineHeight).SceneObject.AddComponent<InfoLatencyLine>();

        y -= 30 + LineHeight;
        y = Section(canvas, InfoPanelPaths.Keys, "KEYS", InfoPanelText.PadKeys(), y, lines: 9);
        // The other keys in a second column beside the pads'.
        var more = Label(canvas.Find(InfoPanelPaths.Keys)!, "More", InfoPanelText.OtherKeys(), 16, KitWidgets.Ink, new Vector2(TextWidth / 4f, -HeadingHeight), 9 * LineHeight);
        more.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(TextWidth / 2f, 9 * LineHeight);
        more.Alignment = TextAlignment.UpperLeft;

        y = Section(canvas, InfoPanelPaths.Songs, "SONGS", InfoPanelText.Songs(runtime.Places.DataDirectory + "/" + SongFiles.FolderName), y, lines: 2);
        Section(canvas, InfoPanelPaths.Licences, "LICENCES", InfoPanelText.Licences, y, lines: 2);

        root.AddChild(PromotionScene.Build(ui, order + 1));
        root.AddComponent<InfoPanelGUIManager>();
        root.SetActive(false);
        return root;
    }

    // The font's own line advance at the body's size, plus a little air.
    internal const float LineHeight = 17f;

    private const float HeadingHeight = 22f;
    private const float SectionGap = 6f;

    /// <summary>A heading in the accent colour and a wrapped body below it; answers where the next one starts.</summary>
    private static float Section(SceneObject canvas, string name, string heading, string body, float y, int lines)
    {
        float height = HeadingHeight + lines * LineHeight;
        var block = Block(canvas, name, y, height);
        Label(block, "Heading", heading, 17, KitWidgets.Accent, Vector2.Zero, HeadingHeight);
        var text = Label(block, "Body", body, 16, KitWidgets.Ink, new Vector2(0, -HeadingHeight), lines * LineHeight);
        text.Alignment = TextAlignment.UpperLeft;
        text.Wrap = true;
        return y - height - SectionGap;
    }

    private static SceneObject Block(SceneObject canvas, string name, float y, float height) =>
        PanelUi.Node(canvas, name, r => r.At(TopRight, new Vector2(TextWidth, height), new Vector2(PanelUi.CenterX, y), TopMiddle));

    private static TextLabel Label(SceneObject block, string name, string text, float size, Kestrom.Engine.Mathematics.Color color, Vector2 at, float height)
    {
        var o = PanelUi.Node(block, name, r => r.At(new Vector2(0.5f, 1), new Vector2(TextWidth, height), at, new Vector2(0.5f, 1)));
        return o.AddComponent<TextLabel>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.Alignment = TextAlignment.MiddleLeft; });
    }
}
