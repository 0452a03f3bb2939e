/*
 * Checks the order in which a GUISlider reports a touch: the value changes first, then the press,
 * and the release comes after the last drag value. All three events write to one log, so their
 * relative order can be compared.
 */
using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Percussion.Tests.Gui;

public sealed class GUISliderTests : IDisposable
{
    private readonly GuiTestKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void PressReportsAfterTheValueFollowedThePointerAndReleaseReportsAfterTheDrag()
    {
        // A 720-unit canvas on a 1280x720 window: one canvas unit is one pixel. The slider spans x 440..840.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.ReferenceHeight = 720);
        var s = canvas.Child("GUISlider");
        s.AddComponent<RectTransform>(r => r.At(new Vector2(0.5f, 0.5f), new Vector2(400, 30), pivot: new Vector2(0.5f, 0.5f)));
        s.AddComponent<Image>();
        var slider = s.AddComponent<GUISlider>(x => { x.MinValue = 0; x.MaxValue = 10; x.WholeNumbers = true; });
        kit.Runtime.Add(canvas);

        var log = new List<string>();
        slider.OnValueChanged += v => log.Add($"value {v}");
        slider.OnSliderPress += () => log.Add($"press at {slider.Value}");
        slider.OnSliderRelaese += () => log.Add($"release at {slider.Value}");

        // The fraction along the track times the range gives the value: (560 - 440) / 400 is 0.3,
        // so 3 of 10. The later move to 760 gives 0.8, so 8.
        kit.Input.PointerDown(0, new Vector2(560, 360)); // three tenths along
        kit.Host.Step();
        kit.Input.PointerMove(0, new Vector2(760, 362)); // four fifths along
        kit.Host.Step();
        // Lifting at the last move's position adds no further value entry.
        kit.Input.PointerUp(0, new Vector2(760, 362));
        kit.Host.Step();

        Assert.Equal(["value 3", "press at 3", "value 8", "release at 8"], log);
    }
}
