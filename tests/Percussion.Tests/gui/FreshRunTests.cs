using System.Numerics;
using Kestrom.GUI;

namespace Kestrom.Percussion.Tests.Gui;

/// <summary>Every run starts clean of the game state an earlier run left behind: it lives in the runtime.</summary>
public sealed class FreshRunTests
{
    [Fact]
    public void ANewRunHearsNoClickListenerAndFindsNoSingletonOfTheLastOne()
    {
        int oldClicks = 0;
        GUIManager firstManager;
        using (var first = new GuiTestKit())
        {
            UIBaseButton.ButtonClicked += (_, _) => oldClicks++;
            firstManager = GUIManager.Instance;
            first.Add<UIButtonClick>("Button", Vector2.Zero, _ => { });
            first.Tap(Vector2.Zero);
            Assert.Equal(1, oldClicks);
        }

        using var second = new GuiTestKit();
        second.Add<UIButtonClick>("Button", Vector2.Zero, _ => { });
        second.Tap(Vector2.Zero);
        Assert.Equal(1, oldClicks);
        Assert.NotSame(firstManager, GUIManager.Instance);
    }
}
