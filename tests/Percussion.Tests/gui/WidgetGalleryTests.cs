/*
 * Builds the whole gallery without a window, reads widget rectangles from the layout snapshot and
 * taps their centres. Results are judged mainly by the lines the gallery logs, so a tap has to
 * travel through input, hit testing and the widget to count. The popup part also checks that an
 * open popup shields what lies beneath it.
 */
using System.Numerics;
using System.Text.Json;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Percussion.GUI.Gallery;
using Kestrom.Percussion.Popups;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Tests.Gui;

/// <summary>The widget gallery, headless: its layout dump names every widget, and taps reach them.</summary>
public sealed class WidgetGalleryTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputService input;

    public WidgetGalleryTests()
    {
        input = InputService.Install(host.Runtime);
        SceneRenderer.Install(host.Runtime);
        WidgetGallery.Build(host.Runtime);
        host.Step(3);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The lower-case names match the JSON properties, as the serializer compares names
    /// case-sensitively by default.
    /// </summary>
    private sealed record Entry(string path, float x, float y, float w, float h);

    /// <summary>
    /// Paths serve as keys, so two widgets with the same path would make this throw.
    /// </summary>
    private Dictionary<string, Entry> Layout() =>
        JsonSerializer.Deserialize<Entry[]>(LayoutWriter.Snapshot(host.Runtime))!.ToDictionary(e => e.path);

    private void Tap(Entry e)
    {
        // Entries hold a corner and a size, so half the size is added to reach the centre. Down
        // and up fall in separate frames.
        var c = new Vector2(e.x + e.w / 2, e.y + e.h / 2);
        input.PointerDown(0, c);
        host.Step();
        input.PointerUp(0, c);
        host.Step();
    }

    [Fact]
    public void EveryWidgetIsOnScreenAndTapsReachTheButtonsAndThePopup()
    {
        var layout = Layout();
        foreach (var path in new[] { "Gallery/World/SpriteButton", "Gallery/World/ClickButton", "Gallery/World/StateButton", "Gallery/World/SettingsButton",
                     "Gallery/World/CheckBox/Button", "Gallery/World/PopupButton", "Gallery/Canvas/Panel/GUISlider", "Gallery/Canvas/Panel/InputField",
                     "Gallery/Canvas/Panel/List/Viewport/Content/Row1" })
        {
            Assert.True(layout.TryGetValue(path, out var e), $"{path} is not in the layout");
            Assert.True(e!.x >= 0 && e.y >= 0 && e.x + e.w <= 1280 && e.y + e.h <= 720, $"{path} is off screen: {e}");
        }

        Tap(layout["Gallery/World/ClickButton"]);
        Assert.True(host.Logged("Gallery: clicked ClickButton (MainMenu)"));
        Tap(layout["Gallery/World/SpriteButton"]);
        Assert.True(host.Logged("Gallery: GUIButton SpriteButton clicked"));
        Tap(layout["Gallery/World/SettingsButton"]);
        Assert.True(host.Logged("Gallery: setting Vibrations stored as True"));

        Tap(layout["Gallery/World/PopupButton"]);
        var popup = host.Runtime.Scene.Find(WidgetGallery.PopupPath)!.GetComponent<PopupBase>()!;
        Assert.True(popup.IsActive);
        host.StepSeconds(0.5);
        // The first layout predates the popup, so a fresh snapshot is needed to find its backdrop
        // and close button.
        var withPopup = Layout();
        Assert.Contains("GalleryPopup/Background", withPopup.Keys);
        Tap(layout["Gallery/World/ClickButton"]); // under the backdrop now: the backdrop takes it
        // The count is still the one from the earlier tap, so the button got nothing this time.
        Assert.Equal(1, host.CountLogged("Gallery: clicked ClickButton"));
        Tap(withPopup["GalleryPopup/FullScreenPopup/CloseButton"]);
        host.StepSeconds(0.5);
        Assert.False(popup.IsActive);
    }
}
