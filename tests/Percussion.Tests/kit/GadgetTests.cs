/*
 * Checks that a gadget moved between drawing layers shifts the sorting orders of its nested
 * sprites by a common base and keeps the gaps between them.
 */
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Screens;

namespace Kestrom.Percussion.Tests.Kit;

public sealed class GadgetTests
{
    [Fact]
    public void MovingAGadgetToAnotherLayerKeepsItsSpritesInTheirOrder()
    {
        using var kit = new KitGame();
        var gadget = new SceneObject("Computer");
        gadget.AddComponent<BoxCollider2D>();
        gadget.AddComponent<PressGesture>();
        gadget.AddComponent<ReleaseGesture>();
        gadget.AddComponent<TransformGesture>();
        var container = gadget.Child("ComputerContainer").Child("SpriteContainer");
        // The uneven gaps matter: simply renumbering the sprites would give 100, 101, 102 instead
        // of 100, 102, 105.
        int[] orders = [0, 2, 5];
        var sprites = orders.Select(order =>
            container.Child($"Part{order}").AddComponent<SpriteRenderer>(s => { s.SortingLayerName = DrawingLayers.Drums; s.SortingOrder = order; })).ToArray();
        var computer = gadget.AddComponent<UIComputerButton>();
        kit.Runtime.Add(gadget);

        computer.SetSortingsLayer(DrawingLayers.Menu, 100);

        Assert.Equal([100, 102, 105], sprites.Select(s => s.SortingOrder));
        Assert.All(sprites, s => Assert.Equal(DrawingLayers.Menu, s.SortingLayerName));
        // Going back with base 0 must restore the first orders, which shows that bases do not add
        // up over repeated moves.
        computer.SetSortingsLayer(DrawingLayers.Drums, 0);
        Assert.Equal([0, 2, 5], sprites.Select(s => s.SortingOrder));
    }
}
