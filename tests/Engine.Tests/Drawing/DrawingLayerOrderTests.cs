/*
 * Checks how layer names become places in the drawing order, both in DrawingLayerOrder alone and
 * through the sort keys of a sprite and a canvas already in a scene. Place 0 is the back and also
 * the fallback for a name that is not known.
 */
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Tests.Audio;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Tests.Drawing;

public sealed class DrawingLayerOrderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void LayersDeclaredAfterThingsWereEnabledPlaceThemAgain()
    {
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>(s => s.SortingLayerName = TestLayers.Popups);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>(c => c.SortingLayerName = TestLayers.Drums);
        host.Runtime.Add(sprite.SceneObject);
        host.Runtime.Add(canvas.SceneObject);
        // No layers are declared yet, so both names fall back to 0.
        Assert.Equal((0, 0), (sprite.SortKey.Layer, canvas.SortKey.Layer));

        TestLayers.Declare(host.Runtime);

        // Neither object was touched in between: the declaration alone must renew the stored keys.
        Assert.Equal((4, 1), (sprite.SortKey.Layer, canvas.SortKey.Layer));
    }

    [Fact]
    public void AnUnknownLayerDrawsAtTheBackAndIsWarnedAboutOnce()
    {
        using var log = new LogRecorder();
        var order = new DrawingLayerOrder(["back", "front"]);

        string[] names = ["back", "front", "", "Frnot", "Frnot"];
        // The empty name also gives 0, and the misspelt one is asked for twice to show that the
        // second lookup does not warn again.
        Assert.Equal([0, 1, 0, 0, 0], names.Select(order.IndexOf));
        Assert.Single(log.Lines, l => l.Contains("\"Frnot\""));
        Assert.Equal(0, DrawingLayerOrder.None.IndexOf("anything"));
    }

    [Theory]
    [InlineData("front", "front")]
    [InlineData("back", "")]
    public void AnOrderWithATwiceDeclaredOrEmptyNameIsRefused(string first, string second) =>
        Assert.Throws<ArgumentException>(() => new DrawingLayerOrder([first, second]));
}
