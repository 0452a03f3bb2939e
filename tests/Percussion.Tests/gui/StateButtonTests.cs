/*
 * Covers a two-state button whose On and Off children mirror its IsActive flag. Taps and direct
 * assignments drive the flag, and each test compares it with the pair of children that is showing.
 * ActiveClick decides whether a touch changes the state.
 */
using System.Numerics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Tests.Gui;

public sealed class StateButtonTests : IDisposable
{
    private readonly GuiTestKit kit = new();
    private readonly List<string> log = new();

    public void Dispose() => kit.Dispose();

    private static void OnOffChildren(SceneObject o)
    {
        o.Child("On");
        o.Child("Off");
    }

    private T AddStateButton<T>(Action<T>? configure = null) where T : UIStateButton, new() =>
        kit.Add("State", Vector2.Zero, configure, OnOffChildren);

    private static (bool On, bool Off) Shown(UIStateButton b) => (b.ButtonOn!.ActiveSelf, b.ButtonOff!.ActiveSelf);

    [Fact]
    public void WithoutActiveClickAPressKeepsTheStateAndOnlyIsActiveChangesIt()
    {
        var b = AddStateButton<UIStateButton>();
        Assert.Equal((false, true), Shown(b));
        kit.Tap(Vector2.Zero);
        Assert.False(b.IsActive);
        Assert.Equal((false, true), Shown(b));

        b.IsActive = true;
        Assert.Equal((true, false), Shown(b));
    }

    [Fact]
    public void WithActiveClickTheStateFlipsWhenTheFingerGoesDownBeforeTheClick()
    {
        var b = AddStateButton<UIStateButton>(s => s.ActiveClick = true);
        // Null means that no click has arrived yet, which keeps "not clicked" apart from "clicked
        // while inactive"; it must still be null after the press.
        bool? stateAtClick = null;
        UIBaseButton.ButtonClicked += (s, _) => stateAtClick = ((UIStateButton)s!).IsActive;

        kit.Press(Vector2.Zero);
        Assert.True(b.IsActive);
        Assert.Equal((true, false), Shown(b));
        Assert.Null(stateAtClick);
        kit.Release(Vector2.Zero);
        Assert.True(stateAtClick);
    }

    [Fact]
    public void SettingIsActiveToItsCurrentValueLeavesTheChildrenAlone()
    {
        // The state is already false, so with both children forced on, a setter that refreshed the
        // view regardless would show (false, true) instead.
        var b = AddStateButton<UIStateButton>();
        // Make the children disagree with the state: an equal assignment must not "repair" them.
        b.ButtonOn!.SetActive(true);
        b.ButtonOff!.SetActive(true);
        b.IsActive = false;
        Assert.Equal((true, true), Shown(b));
    }

    [Fact]
    public void TheStateSurvivesADisableAndTheViewFollowsItOnEnable()
    {
        var b = AddStateButton<UIStateButton>(s => s.ActiveClick = true);
        kit.Tap(Vector2.Zero);
        // Turning the object off and on runs the enable path again, which must redraw from the
        // kept state and not reset it.
        b.Object.SetActive(false);
        b.Object.SetActive(true);
        Assert.True(b.IsActive);
        Assert.Equal((true, false), Shown(b));
    }
}
