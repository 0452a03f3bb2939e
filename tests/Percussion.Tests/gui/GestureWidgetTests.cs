/*
 * Tests GUIButton, GUICheckBox and GUIManager in a headless run, with touches sent through the
 * kit. The buttons get press and release gestures plus a 2D collider, and the tests watch OnClick,
 * colour, scale and sprites to see how they respond. The check box listens to the clicks of a
 * child button, and the manager is the single object that outlives scene changes and prepares the
 * new camera for hit testing.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.GUI;

namespace Kestrom.Percussion.Tests.Gui;

public sealed class GestureWidgetTests : IDisposable
{
    private readonly GuiTestKit kit = new();

    public GestureWidgetTests() => GuiTemplates.Register(kit.Runtime);

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Builds a 2 by 1 button whose collider matches its sprite. Colour and scale are set before
    /// the object joins the runtime, because the tests expect the widget to remember them as its
    /// starting look. No TransformGesture is added here; the button supplies its own.
    /// </summary>
    private GUIButton AddButton(string name = "Sprite", Vector2? at = null, Color? color = null, Vector3? scale = null)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at ?? Vector2.Zero, 0), LocalScale = scale ?? Vector3.One };
        o.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.WhiteBox(2, 1); s.Color = color ?? Color.White; });
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2, 1));
        o.AddComponent<PressGesture>();
        o.AddComponent<ReleaseGesture>();
        var b = o.AddComponent<GUIButton>();
        kit.Runtime.Add(o);
        return b;
    }

    [Fact]
    public void PressAndReleaseWithoutAPanRaiseOnClickOnceWithTheButton()
    {
        var b = AddButton();
        var senders = new List<object?>();
        b.OnClick += (s, _) => senders.Add(s);
        kit.Tap(Vector2.Zero);
        Assert.Equal(new object?[] { b }, senders);
    }

    [Fact]
    public void APanRaisesNothingAndScalesTheButtonBackToItsStartScaleWithinATenthOfASecond()
    {
        var b = AddButton(scale: new Vector3(1.5f, 1.5f, 1));
        int clicks = 0;
        b.OnClick += (_, _) => clicks++;
        Assert.NotNull(b.GetComponent<TransformGesture>()); // added when created
        // The start scale of 1.5 was taken when the button was added, so this change must not
        // become the scale it returns to.
        b.Object.LocalScale = new Vector3(1.2f, 1.2f, 1); // as a press effect would leave it
        kit.Press(Vector2.Zero);
        kit.DragTo(new Vector2(0.5f, 0), steps: 2);
        double panAt = kit.Runtime.Clock.Time;
        // Two frames beyond the tenth of a second leave room for the animation to start and to
        // land on its last step. The comparison that follows is exact, so the animation has to
        // finish on the start scale itself and not merely near it.
        kit.Host.StepSeconds(0.1 + 2 * kit.Host.FrameTime);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), b.Object.LocalScale);
        Assert.True(kit.Runtime.Clock.Time - panAt < 0.2);
        kit.Release(new Vector2(0.5f, 0));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ADisabledButtonIsGrayTakesNoTouchesAndDoesNotAnimate()
    {
        var b = AddButton(color: new Color(0.2f, 0.4f, 0.9f, 1), scale: new Vector3(1.5f, 1.5f, 1));
        b.State = GUIButtonState.DISABLED;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), b.SpriteRenderer.Color);
        // Disabling works through the collider: with it off, the tap below finds nothing to hit.
        Assert.False(b.GetComponent<BoxCollider2D>()!.Enabled);
        int clicks = 0;
        b.OnClick += (_, _) => clicks++;
        kit.Tap(Vector2.Zero);
        Assert.Equal(0, clicks);

        b.State = GUIButtonState.ENABLED;
        // Gray only covers the original colour, which must be kept while disabled so that enabling
        // can bring it back.
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f, 1), b.SpriteRenderer.Color);
        kit.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AButtonWithoutA2DColliderWarnsOnceWhenCreated()
    {
        var o = new SceneObject("Bare");
        o.AddComponent<GUIButton>();
        kit.Runtime.Add(o);
        // Switching the object off and on again must not repeat the warning, which belongs to
        // creation and not to enabling.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(1, kit.Host.CountLogged("Ups! GUIButton Bare collider 2D is missing"));
    }

    [Fact]
    public void ACheckBoxStartsUncheckedAndFlipsAtEveryClickOfItsBox()
    {
        // Two separate sprites that look alike, told apart below by reference with Assert.Same.
        var on = Sprite.WhiteBox(); var off = Sprite.WhiteBox();
        var o = new SceneObject("Check");
        var button = o.Child("Button");
        button.AddComponent<BoxCollider2D>(c => c.Size = Vector2.One);
        button.AddComponent<PressGesture>();
        button.AddComponent<ReleaseGesture>();
        button.AddComponent<GUIButton>();
        var box = o.AddComponent<GUICheckBox>(c => { c.CheckedSprite = on; c.UncheckedSprite = off; });
        kit.Runtime.Add(o);
        var seen = new List<bool>();
        box.OnValueChange += (_, _) => seen.Add(box.IsChecked);
        // The test adds no SpriteRenderer to the child, so the widgets' own setup must have
        // provided one by now.
        var renderer = button.GetComponent<SpriteRenderer>()!;
        Assert.False(box.IsChecked);
        Assert.Same(off, renderer.Sprite);

        kit.Tap(Vector2.Zero);
        Assert.True(box.IsChecked);
        Assert.Same(on, renderer.Sprite);
        kit.Tap(Vector2.Zero);
        Assert.False(box.IsChecked);
        // The toggle joined the click list when the box was enabled, before this listener: it sees the new value.
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void TheManagerIsOnePersistentObjectAndPutsAHitTestLayerOnEachNewScenesCamera()
    {
        AddButton();
        var manager = GUIManager.Instance;
        Assert.Same(manager, GUIManager.Instance);
        Assert.Equal("GUIManager", manager.Name);
        Assert.True(manager.Object.Persistent);
        Assert.NotNull(manager.GetComponent<TouchManager>());
        Assert.NotNull(manager.GetComponent<StandardInput>());
        Assert.NotNull(kit.Camera.GetComponent<HitTestLayer2D>());

        // The new camera is given no hit-test layer here, so finding one afterwards shows that the
        // manager reacted to the scene load. Without that layer, touches in the new scene would
        // have no 2D colliders to find through this camera.
        kit.Runtime.LoadScene(scene =>
        {
            var cam = new SceneObject("Main Camera");
            cam.AddComponent<Camera>();
            scene.Add(cam);
        });
        var newCam = Camera.Main!;
        Assert.NotSame(kit.Camera, newCam);
        Assert.NotNull(newCam.GetComponent<HitTestLayer2D>());
        Assert.Same(manager, GUIManager.Instance);
    }
}
