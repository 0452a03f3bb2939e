using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Layout;

public sealed class PanelResizerTests
{
    /// <summary>A scrolling panel with nothing of its own: the resizer's parts, its one lifted rectangle.</summary>
    private sealed class ListPanel : PanelResizer
    {
        protected override List<RectTransform> RTransforms => [SceneObject.Find(PANEL_PATH)!.GetComponent<RectTransform>()!];

        public Vector2 ContentSize(int rows, float height) => CountContentSize(rows, height);
    }

    // A canvas 800 high with a panel 200 high in it, and a list whose content spans the panel's height.
    private static (TestGame Game, ListPanel Panel) Build(float bottom = 0, float contentWidth = 350)
    {
        var game = new TestGame();
        var root = new SceneObject("Panel");
        var canvas = root.Child("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>(c => c.ReferenceHeight = 800);
        var panel = canvas.Child("Panel");
        panel.AddComponent<RectTransform>(r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0, 0); r.Pivot = Vector2.Zero; r.SizeDelta = new Vector2(400, 200); r.AnchoredPosition = new Vector2(0, bottom); });
        var list = panel.Child("List");
        list.AddComponent<RectTransform>(r => r.Stretch());
        var viewport = list.Child("Viewport");
        viewport.AddComponent<RectTransform>(r => r.Stretch());
        viewport.Child("Content").AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0, 1); r.Pivot = new Vector2(0, 1); r.SizeDelta = new Vector2(contentWidth, 0); });
        list.AddComponent<ScrollView>();
        var resizer = root.AddComponent<ListPanel>();
        game.Runtime.Add(root);
        return (game, resizer);
    }

    // The view is 10 units high on windows wider than 1.8: a bar 1.5 high is 120 of 800, not 117.
    [Theory]
    [InlineData(1.28f, 800f, 10.24f, 100f)]
    [InlineData(0f, 800f, 10.24f, 0f)]
    [InlineData(1.28f, 1000f, 10.24f, 125f)]
    [InlineData(1.5f, 800f, 10f, 120f)]
    public void TheMenusMarginIsItsShareOfTheRealViewHeightOnTheCanvas(float bottomMargin, float canvasHeight, float viewHeight, float expected) =>
        Assert.Equal(expected, PanelResizer.MarginOnCanvas(bottomMargin, canvasHeight, viewHeight), 3);

    [Theory]
    [InlineData(0, 30f, 350f, -200f, 0f)] // an empty list keeps its width
    [InlineData(5, 30f, 350f, 100f, 300f)]
    [InlineData(1, 30f, 350f, -140f, 60f)]
    public void TheContentTakesTwiceTheRowHeightPerRow(int rows, float rowHeight, float width, float delta, float height)
    {
        var (game, panel) = Build();
        using (game)
        {
            game.Host.Step();
            var size = panel.ContentSize(rows, rowHeight);
            Assert.Equal(new Vector2(width, delta), size);
            var content = panel.SceneObject.Find(PanelResizer.CONTENT_PATH)!.GetComponent<RectTransform>()!;
            content.SizeDelta = size;
            Assert.Equal(height, content.Height, 3);
        }
    }

    [Fact]
    public void TheBottomEdgeIsSetOnceAtTheEndOfThePanelsFirstFrame()
    {
        var (game, panel) = Build(bottom: 40);
        using (game)
        {
            var rect = panel.SceneObject.Find(PanelResizer.PANEL_PATH)!.GetComponent<RectTransform>()!;
            Assert.Equal(40f, rect.OffsetMin.Y);
            game.Host.Step();
            // No menu bar in this scene: the panel ends on its anchor, its left edge where it was.
            Assert.Equal(new Vector2(0, 0), rect.OffsetMin);
            rect.OffsetMin = new Vector2(0, 40);
            game.Host.Step(3);
            Assert.Equal(40f, rect.OffsetMin.Y);
            Assert.True(game.Host.Logged("panel resizer Start()"));
        }
    }
}
