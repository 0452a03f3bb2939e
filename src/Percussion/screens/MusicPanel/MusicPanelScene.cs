using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Screens.MusicPanel;

/// <summary>
/// The background-music panel: "Canvas/Panel" with the scrolling list "List", its "Viewport" and the
/// "Content" that the rows go into. The title sits on a header above the panel; the list is as wide as a row and as high as the panel, the content
/// spans the viewport's height and hangs from its top, so the size delta the resizer computes sets its
/// height. Starts hidden.
/// </summary>
internal static class MusicPanelScene
{
    public static SceneObject Build(PanelUi ui, int order)
    {
        var root = new SceneObject(MusicPanelPaths.ObjectName);
        var canvas = root.Child(PanelResizer.CANVAS_PATH);
        PanelUi.ScreenCanvas(canvas, order);
        var panel = ui.HeaderedPanel(canvas, "Panel", "PLAY ALONG", SidePanelsArt.Header, SidePanelsArt.List);

        float width = ArrangementTemplate.Size.X;
        var list = PanelUi.Node(panel, "List", r =>
        {
            r.AnchorMin = new Vector2(0.5f, 0);
            r.AnchorMax = new Vector2(0.5f, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(width, 0);
        });
        var viewport = PanelUi.Node(list, "Viewport", r => r.Stretch());
        viewport.AddComponent<RectMask>();
        var content = PanelUi.Node(viewport, "Content", r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(width, 0);
        });
        list.AddComponent<ScrollView>();

        root.AddComponent<ChooseAudioGUIManager>();
        root.SetActive(false);
        return root;
    }
}
