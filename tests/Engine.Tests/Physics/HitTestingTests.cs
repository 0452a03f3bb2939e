/*
 * Checks which object a screen point hits when colliders and canvas elements overlap. Pad puts
 * boxes or discs into the scene's runtime, and HitAt turns a world point into a screen point, asks
 * HitTesting and hands back the target's name for the asserts. The canvas test skips HitAt and
 * passes screen points directly, since its elements are laid out on the screen. xUnit builds a new
 * instance per test case, so the scene held in the field starts empty and is disposed afterwards.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Engine.Tests.Drawing;

namespace Kestrom.Engine.Tests.Physics;

public sealed class HitTestingTests : IDisposable
{
    private readonly EngineScene s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The renderer supplies the layer and order that rank the hit, and the collider supplies the
    /// shape. Both cover the same 2 by 2 area, except that a disc of radius 1 leaves the corners of
    /// its sprite unhittable.
    /// </summary>
    private SceneObject Pad(string name, string layer, int order, float z, Vector2 at = default, bool circle = false)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, z) };
        o.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite.WhiteBox(2, 2); r.SortingLayerName = layer; r.SortingOrder = order; });
        if (circle) o.AddComponent<CircleCollider2D>(c => c.Radius = 1);
        else o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2, 2));
        s.Runtime.Add(o);
        return o;
    }

    private string? HitAt(Vector2 world) => HitTesting.HitTest(s.Runtime, s.Camera.WorldToScreen(world)).Target?.Name;

    /// <summary>
    /// B is added after A, so the rows that expect A show that a later add does not win by itself.
    /// Menu at order 0 beats UI at order 9 because the layer is compared before the order. With
    /// both equal the smaller z is in front: -5 beats 5.
    /// </summary>
    public static TheoryData<string, int, float, string, int, float, string> Overlaps => new()
    {
        // layer A, order A, depth A, layer B, order B, depth B, expected front
        { "Drums", 0, 0f, "UI", 0, 0f, "B" },
        { "Menu", 0, 0f, "UI", 9, 0f, "A" },
        { "Drums", 3, 0f, "Drums", 1, 0f, "A" },
        { "Drums", 0, 5f, "Drums", 0, -5f, "B" },
        { "Drums", 0, -1f, "Drums", 0, 1f, "A" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void TheFrontMostColliderWinsByLayerThenOrderThenDepth(string la, int oa, float za, string lb, int ob, float zb, string front)
    {
        Pad("A", la, oa, za);
        Pad("B", lb, ob, zb);
        Assert.Equal(front, HitAt(Vector2.Zero));
    }

    [Fact]
    public void ShapesDisabledCollidersAndInactiveObjects()
    {
        var box = Pad("Box", "Drums", 0, 0, new Vector2(-3, 0));
        Pad("Disc", "Drums", 0, 0, new Vector2(3, 0), circle: true);
        Assert.Equal("Box", HitAt(new Vector2(-2.1f, 0.9f))); // box corner
        // The point lies 0.8 right of and 0.8 above the disc's centre, about 1.13 away and so
        // beyond the radius of 1. The next point, at 0.6 and 0.6, is about 0.85 away and hits.
        Assert.Null(HitAt(new Vector2(3.8f, 0.8f))); // outside the disc, inside its bounding box
        Assert.Equal("Disc", HitAt(new Vector2(3.6f, 0.6f)));
        box.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Null(HitAt(new Vector2(-3, 0)));
        // Enabled again first, so that the miss below can come from the inactive object alone.
        box.GetComponent<BoxCollider2D>()!.Enabled = true;
        box.SetActive(false);
        Assert.Null(HitAt(new Vector2(-3, 0)));
    }

    [Fact]
    public void CanvasElementsOnHigherLayersCoverCollidersAndInsideACanvasLaterElementsAreInFront()
    {
        Pad("Pad", "Drums", 0, 0);
        var canvas = s.Canvas(TestLayers.Menu);
        EngineScene.Node(canvas, "Panel", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(200, 60)), image: true);
        var label = EngineScene.Node(canvas, "Label", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(100, 100)));
        label.AddComponent<TextLabel>(); // labels take no hits by default
        // Centred 60 to the right and 40 wide, the button spans 40 to 80 and lies wholly on the
        // panel, which reaches 100. Both could take the hit there, and the later sibling wins.
        EngineScene.Node(canvas, "Button", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(60, 0)), image: true);
        s.Runtime.Add(canvas);

        var centre = new Vector2(640, 360);
        Assert.Equal("Panel", HitTesting.HitTest(s.Runtime, centre).Target?.Name);
        Assert.Equal("Button", HitTesting.HitTest(s.Runtime, centre + new Vector2(60, 0)).Target?.Name);
        Assert.Equal("Pad", HitTesting.HitTest(s.Runtime, centre + new Vector2(0, 55)).Target?.Name); // below the panel, on the pad

        // The layer ranks the canvas as a whole: moved behind Drums, its panel loses the same
        // centre point to the pad.
        canvas.GetComponent<Canvas>()!.SortingLayerName = TestLayers.Background;
        Assert.Equal("Pad", HitTesting.HitTest(s.Runtime, centre).Target?.Name);
    }
}
