/*
 * Checks a popup's life cycle through the frame clock: where it is placed on creation, how showing
 * and hiding drive its content and its backdrop, and what happens when the two overlap. Each test
 * builds its own popup in a headless scene, calls Show or Hide, steps frames and samples the
 * backdrop's colour and the active flags. The clip lengths passed to the builder set the timing
 * that the assertions rely on.
 */
using System.Numerics;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Popups;
using Animation = Kestrom.Engine.Animation.Animation;

namespace Kestrom.Percussion.Tests.Gui;

public sealed class PopupBaseTests : IDisposable
{
    private static readonly Color Backdrop = new(0.1f, 0.1f, 0.2f, 0.8f);
    private readonly GuiTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Both children start inactive, so a test that finds them active knows that Show did it. The
    /// hierarchy and both clips are complete before the popup component is added, and the tree
    /// joins the runtime last.
    /// </summary>
    private PopupBase BuildPopup(float showLength = 0.25f, float hideLength = 0.5f, Vector3? at = null)
    {
        var popup = new SceneObject("Popup") { LocalPosition = at ?? new Vector3(0, 0, -4) };
        var bg = popup.Child("Background");
        bg.AddComponent<SpriteRenderer>(s => { s.Sprite = Sprite.WhiteBox(20, 12); s.Color = Backdrop; });
        bg.SetActive(false);
        var content = popup.Child("FullScreenPopup");
        var show = new AnimationClip("showDefaultPopup") { Length = showLength };
        show.Track("", AnimationProperty.Scale).Key(0, new Vector2(0.5f, 0.5f)).Key(showLength, Vector2.One);
        var hide = new AnimationClip("hideDefaultPopup") { Length = hideLength };
        hide.Track("", AnimationProperty.Scale).Key(0, Vector2.One).Key(hideLength, new Vector2(0.5f, 0.5f));
        content.AddComponent<Animation>(a => { a.AddClip(show); a.AddClip(hide); });
        content.SetActive(false);
        var p = popup.AddComponent<PopupBase>();
        kit.Runtime.Add(popup);
        return p;
    }

    private static SpriteRenderer BackdropOf(PopupBase p) => p.Object.Find("Background")!.GetComponent<SpriteRenderer>()!;

    [Fact]
    public void CreationCentresThePopupOnTheCameraKeepingItsDepth()
    {
        // The camera has to move before the popup is built, since centring happens on creation. X
        // and Y come from the camera (3, 2), while Z stays at the popup's own -4.
        kit.Camera.Object.LocalPosition = new Vector3(3, 2, -10);
        var p = BuildPopup(at: new Vector3(-1, 7, -4));
        Assert.Equal(new Vector3(3, 2, -4), p.Object.WorldPosition);
    }

    [Fact]
    public void ShowBringsTheContentUpAndTheBackdropRisesMonotonicallyToItsSceneColour()
    {
        var p = BuildPopup();
        var bg = BackdropOf(p);
        p.Show();
        Assert.True(p.IsActive);
        Assert.True(p.Object.Find("FullScreenPopup")!.ActiveSelf);
        Assert.True(bg.Object.ActiveSelf);
        var alphas = new List<float> { bg.Color.A };
        // Thirty frames at 1/60 s make 0.5 s, twice the show clip's 0.25 s, so the fade has ended
        // before the final colour is compared.
        for (int i = 0; i < 30; i++) { kit.Host.Step(); alphas.Add(bg.Color.A); }
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] >= alphas[i - 1], $"alpha fell at step {i}: {alphas[i - 1]} -> {alphas[i]}");
        Assert.Equal(0f, alphas[0]);
        Assert.Equal(Backdrop, bg.Color);
    }

    [Fact]
    public void AfterHideIsActiveStaysTrueUntilTheHideClipHasPassedAndTheBackdropFallsMonotonically()
    {
        var p = BuildPopup(hideLength: 0.5f);
        var bg = BackdropOf(p);
        p.Show();
        kit.Host.StepSeconds(0.5);
        double hiddenAt = kit.Runtime.Clock.Time;
        p.Hide();
        Assert.True(p.IsActive);
        var alphas = new List<float> { bg.Color.A };
        while (p.IsActive)
        {
            kit.Host.Step();
            alphas.Add(bg.Color.A);
            // This bound ends the loop with a failure if the popup stays active; the next check is
            // the tight one, allowing activity only up to the clip's 0.5 s.
            Assert.True(kit.Runtime.Clock.Time - hiddenAt < 0.6, "the popup never went down");
            if (p.IsActive) Assert.True(kit.Runtime.Clock.Time - hiddenAt < 0.5 + 1e-6);
        }
        Assert.True(kit.Runtime.Clock.Time - hiddenAt >= 0.5 - 1e-6);
        Assert.False(p.Object.Find("FullScreenPopup")!.ActiveSelf);
        kit.Host.Step(2);
        alphas.Add(bg.Color.A);
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1], $"alpha rose at step {i}");
        Assert.Equal(Color.Clear, bg.Color);
        Assert.False(bg.Object.ActiveSelf);
    }

    [Fact]
    public void AShowClipOfZeroSecondsPutsTheBackdropAtItsColourAtOnce()
    {
        var p = BuildPopup(showLength: 0f);
        p.Show();
        Assert.Equal(Backdrop, BackdropOf(p).Color);
    }

    [Fact]
    public void ShowingAgainDuringTheHideKeepsThePopupUp()
    {
        var p = BuildPopup(hideLength: 0.5f);
        p.Show();
        kit.Host.StepSeconds(0.3);
        p.Hide();
        kit.Host.StepSeconds(0.2);
        p.Show();
        // The interrupted hide had 0.3 s left of its 0.5 s, so waiting a full second goes past the
        // moment at which it would have taken the popup down.
        kit.Host.StepSeconds(1.0);
        Assert.True(p.IsActive);
        Assert.True(p.Object.Find("FullScreenPopup")!.ActiveSelf);
        Assert.True(BackdropOf(p).Object.ActiveSelf);
        Assert.Equal(Backdrop, BackdropOf(p).Color);
    }
}
