/*
 * Drives a button with simulated taps and drags and checks when it raises the static
 * UIBaseButton.ButtonClicked event. The constructor subscribes OnClicked, which appends the sender
 * and its action to the clicks list, and the tests read that list after sending pointer input
 * through the kit. A press followed by a release clicks, while a pan in between cancels the click
 * and leaves the button's pan recogniser off until the release. xUnit builds a new instance of the
 * class for each test case, so the kit and the list start fresh.
 */
using System.Numerics;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Tests.Gui;

public sealed class ButtonClickTests : IDisposable
{
    private readonly GuiTestKit kit = new();
    private readonly List<(UIBaseButton Button, GUIModel.GuiActions Action)> clicks = new();

    /// <summary>
    /// Field initialisers run before this body, so the kit already exists when the static event is
    /// subscribed. The order matters: replacing a kit with a new one leaves earlier listeners
    /// unheard, as the last test checks.
    /// </summary>
    public ButtonClickTests() => UIBaseButton.ButtonClicked += OnClicked;

    public void Dispose() => kit.Dispose();

    private void OnClicked(object? sender, EventArgs e)
    {
        var b = Assert.IsAssignableFrom<UIBaseButton>(sender);
        // The event carries no data of its own, so a listener has to read the action from the
        // sender.
        Assert.Same(EventArgs.Empty, e);
        clicks.Add((b, b.buttonClickAction));
    }

    /// <summary>
    /// The position is nullable because Vector2.Zero is not a compile-time constant and cannot be a
    /// default value; null puts the button at the origin.
    /// </summary>
    private UIButtonClick AddButton(string name = "Button", Vector2? at = null, GUIModel.GuiActions action = GUIModel.GuiActions.MainMenu) =>
        kit.Add<UIButtonClick>(name, at ?? Vector2.Zero, b => b.buttonClickAction = action);

    [Fact]
    public void ATapClicksOnceWithTheButtonsAction()
    {
        var button = AddButton(action: GUIModel.GuiActions.Recording);
        kit.Tap(Vector2.Zero);
        // The cast gives the tuple the list's element type, so both sides compare as the same kind
        // of sequence.
        Assert.Equal(new[] { (button as UIBaseButton, GUIModel.GuiActions.Recording) }, clicks);
    }

    [Fact]
    public void ADragBetweenPressAndReleaseCancelsTheClickAndTheNextTapClicks()
    {
        AddButton();
        kit.Press(Vector2.Zero);
        kit.DragTo(new Vector2(0.6f, 0.2f)); // well past the pan threshold, still over the button
        kit.Release(new Vector2(0.6f, 0.2f));
        Assert.Empty(clicks);

        // A second tap shows that the cancellation ends with its own touch and does not stick to
        // the button.
        kit.Tap(Vector2.Zero);
        Assert.Single(clicks);
    }

    [Fact]
    public void OneDragReportsOneMoveAndTheReleaseSwitchesThePanRecogniserBackOn()
    {
        var button = AddButton();
        var pan = button.GetComponent<TransformGesture>()!;
        int moves = 0;
        pan.Transformed += (_, _) => moves++;
        kit.Press(Vector2.Zero);
        // Six move steps yield a single report, and the recogniser is found disabled while the
        // finger is still down. Code that needs continuous pan updates from this button would not
        // get them.
        kit.DragTo(new Vector2(0.8f, 0), steps: 6);
        Assert.Equal(1, moves);
        Assert.False(pan.Enabled);
        kit.Release(new Vector2(0.8f, 0));
        Assert.True(pan.Enabled);
    }

    [Fact]
    public void AReleaseOverEmptySpaceGivesNoClickAndReEnablesThePanRecogniser()
    {
        var button = AddButton();
        var pan = button.GetComponent<TransformGesture>()!;
        kit.Press(Vector2.Zero);
        kit.DragTo(new Vector2(0.6f, 0)); // the pan is reported over the button...
        // The pan must be reported before the finger leaves, since that report is what disables
        // the recogniser. The release then happens away from the button and still has to enable it
        // again, or later drags would go unnoticed.
        kit.DragTo(new Vector2(6, 3)); // ...then the finger leaves for empty space
        Assert.False(pan.Enabled);
        kit.Release(new Vector2(6, 3));
        Assert.Empty(clicks);
        Assert.True(pan.Enabled);

        kit.Tap(Vector2.Zero);
        Assert.Single(clicks);
    }

    [Fact]
    public void AReleaseOverAnotherObjectStillClicksWhenNothingPanned()
    {
        // The release listener only asks whether *some* object is under the finger.
        AddButton("A", new Vector2(0, 0));
        AddButton("B", new Vector2(0, 1.2f));
        kit.Input.PointerDown(0, kit.Screen(Vector2.Zero));
        // Down and up are both sent before the one Step, so no pan can cancel the click even
        // though the finger ends 1.2 units away.
        kit.Input.PointerUp(0, kit.Screen(new Vector2(0, 1.2f))); // jumps without a move event
        kit.Host.Step();
        // The click belongs to A, where the press began, and B gets none although the finger was
        // lifted over it.
        Assert.Equal("A", Assert.Single(clicks).Button.Name);
    }

    [Fact]
    public void ATouchOnAChildObjectDoesNotPressTheButton()
    {
        var button = AddButton();
        var child = new SceneObject("Badge") { LocalPosition = new Vector3(0, 0, -1) };
        // The badge covers 0.2 units either side of the centre, so a tap at the origin hits it and
        // a tap at x = 0.8 misses it and reaches the button.
        child.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.4f, 0.4f));
        child.AddComponent<Kestrom.Engine.Drawing.SpriteRenderer>(s => s.Sprite = Kestrom.Engine.Drawing.Sprite.WhiteBox(0.4f, 0.4f));
        button.Object.AddChild(child);
        int presses = 0;
        button.GetComponent<PressGesture>()!.Pressed += (_, _) => presses++;

        kit.Tap(Vector2.Zero); // the badge is in front
        Assert.Equal(0, presses);
        Assert.Empty(clicks);

        kit.Tap(new Vector2(0.8f, 0)); // the button's own collider
        Assert.Equal(1, presses);
        Assert.Single(clicks);
    }

    [Fact]
    public void ADisabledButtonIgnoresTouches()
    {
        var button = AddButton();
        button.Enabled = false;
        kit.Tap(Vector2.Zero);
        Assert.Empty(clicks);
        button.Enabled = true;
        kit.Tap(Vector2.Zero);
        Assert.Single(clicks);
    }

    /// <summary>
    /// None is among the cases because a button with that action must still raise the event;
    /// listeners decide what the action means.
    /// </summary>
    [Theory]
    [InlineData(GUIModel.GuiActions.None)]
    [InlineData(GUIModel.GuiActions.RemoveAds)]
    [InlineData(GUIModel.GuiActions.Metronome)]
    public void ClicksReachEveryListenerInTheOrderTheyWereAdded(GUIModel.GuiActions action)
    {
        var order = new List<string>();
        // The handlers are kept in variables because removing a lambda from an event needs the
        // same delegate that was added.
        EventHandler first = (_, _) => order.Add("first");
        EventHandler second = (_, _) => order.Add("second");
        UIBaseButton.ButtonClicked += first;
        UIBaseButton.ButtonClicked += second;
        AddButton(action: action);
        kit.Tap(Vector2.Zero);
        Assert.Equal(["first", "second"], order);
        Assert.Equal(action, Assert.Single(clicks).Action);
        UIBaseButton.ButtonClicked -= first;
        UIBaseButton.ButtonClicked -= second;
    }

    [Fact]
    public void TheActionCodesAreThe55DocumentedValues()
    {
        var values = Enum.GetValues<GUIModel.GuiActions>();
        Assert.Equal(55, values.Length);
        // Enum.GetValues returns values in ascending order and repeats duplicates, so this fails
        // on a gap or a shared number. It cannot notice two names swapping numbers, which is why
        // 18 and 54 are also checked by name.
        Assert.Equal(Enumerable.Range(0, 55), values.Select(v => (int)v));
        Assert.Equal(GUIModel.GuiActions.SoundSet, (GUIModel.GuiActions)18);
        Assert.Equal(GUIModel.GuiActions.ResetAdsPreferences, (GUIModel.GuiActions)54);
    }

    [Fact]
    public void TheTestHostDropsClickListenersBetweenRuns()
    {
        // The kit is disposed here and again by the class's Dispose after the test, so its Dispose
        // has to tolerate a second call. The list stays empty because the new run no longer calls
        // the listener added in the constructor.
        kit.Dispose();
        using var fresh = new GuiTestKit();
        fresh.Add<UIButtonClick>("Button", Vector2.Zero);
        fresh.Tap(Vector2.Zero);
        Assert.Empty(clicks);
    }
}
