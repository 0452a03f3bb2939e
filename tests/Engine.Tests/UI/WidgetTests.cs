/*
 * Drives sliders, scroll views, input fields and labels through simulated pointer, wheel, key and
 * text input, then checks their state, the hits and the recorded draw commands. Helpers build the
 * widget trees and add the finished canvas to the runtime. Presses and drags act without a frame,
 * whereas the tests step the host before checking typed text, wheel scrolling or drawing. Draw
 * commands describe the last stepped frame, so a further step is needed after a change before
 * reading them.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Drawing.Text;
using Kestrom.Engine.Input;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly EngineScene s = new();

    /// <summary>
    /// The font comes from the test's own file, and must be set before a label is laid out or
    /// measured.
    /// </summary>
    public WidgetTests() => FontLibrary.Of(s.Runtime).FallbackFile = Drawing.TestFont.Path;

    public void Dispose() => s.Dispose();

    [Fact]
    public void DraggingASliderSetsItsValueAlongItsRectangleAndReportsEachChange()
    {
        var canvas = s.Canvas();
        var o = EngineScene.Node(canvas, "Slider", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(400, 20)), image: true);
        var fill = EngineScene.Node(o, "Fill", r => r.Stretch());
        // The track runs from X = 440 to 840 and the values from 0.5 to 1.5, so X = 540 is a
        // quarter along and gives 0.75.
        var slider = o.AddComponent<Slider>(x => { x.MinValue = 0.5f; x.MaxValue = 1.5f; x.FillRect = fill.GetComponent<RectTransform>(); });
        s.Runtime.Add(canvas);
        var values = new List<float>();
        slider.OnValueChanged += values.Add;

        s.Down(new Vector2(440, 360)); // the left end
        s.Move(new Vector2(540, 300)); // a quarter along; off the rectangle vertically does not matter
        s.Move(new Vector2(2000, 360)); // beyond the right end: clamped
        s.Up(new Vector2(2000, 360));
        // The press at the left end is absent from the list: it gives 0.5, the value the slider
        // already had, and only changes are reported.
        Assert.Equal([0.75f, 1.5f], values);
        Assert.Equal(1.5f, slider.Value);
        Assert.Equal(new Vector2(1, 1), fill.GetComponent<RectTransform>()!.AnchorMax);

        slider.Value = 1.0f;
        Assert.Equal(new Vector2(0.5f, 1), fill.GetComponent<RectTransform>()!.AnchorMax);
        slider.SetValueWithoutNotify(0.6f);
        // Assigning Value added the third report; SetValueWithoutNotify added none.
        Assert.Equal(3, values.Count);
    }

    /// <summary>
    /// Builds list, viewport and content, with the content hanging from the viewport's top edge and
    /// 40 units tall per row. The content overflows once there are more than 2.5 rows in the
    /// 100-unit viewport.
    /// </summary>
    private (ScrollView View, SceneObject Content) List(int rows)
    {
        var canvas = s.Canvas();
        var list = EngineScene.Node(canvas, "List", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(200, 100)), image: true);
        var viewport = EngineScene.Node(list, "Viewport", r => r.Stretch());
        viewport.AddComponent<RectMask>();
        var content = EngineScene.Node(viewport, "Content", r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = Vector2.One; r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(0, rows * 40); });
        for (int i = 0; i < rows; i++)
        {
            // Each pass gets its own copy, since a lambda capturing i itself would see its later
            // values if it ran after the loop moved on.
            int n = i;
            EngineScene.Node(content, $"Row{n}", r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = Vector2.One; r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(0, 40); r.AnchoredPosition = new Vector2(0, -40 * n); }, image: true);
        }
        var view = list.AddComponent<ScrollView>();
        s.Runtime.Add(canvas);
        return (view, content);
    }

    [Fact]
    public void AScrollViewClipsItsRowsToTheViewportForDrawingAndTouches()
    {
        List(10); // viewport 540..740 x 310..410 on the window, rows 40 high
        s.Host.Step();
        // The list's own background is drawn outside the mask and carries no clip, so this filter
        // leaves just the rows.
        var clipped = s.Renderer.List.Commands.ToArray().Where(c => c.HasClip).ToArray();
        Assert.Equal(3, clipped.Length); // rows 0 and 1 whole, row 2 half: the rest are culled
        Assert.All(clipped, c => Assert.Equal(new RectF(540, 310, 200, 100), c.Clip));
        // The point lies 60 units below the viewport's top, within row 1, which covers 40 to 80.
        Assert.Equal("Row1", HitTesting.HitTest(s.Runtime, new Vector2(640, 370)).Target?.Name);
        // Row 5 lies below the viewport: drawn nowhere, hit nowhere; the list's own background is there.
        Assert.Null(HitTesting.HitTest(s.Runtime, new Vector2(640, 520)).Target);
    }

    [Fact]
    public void DraggingAndTheWheelScrollTheContentWithinItsOverflow()
    {
        var (view, content) = List(10); // 400 units of rows in a 100-unit viewport
        var rt = content.GetComponent<RectTransform>()!;
        s.Down(new Vector2(640, 400));
        s.Move(new Vector2(640, 380)); // past the threshold
        s.Move(new Vector2(640, 280)); // 120 up
        s.Up(new Vector2(640, 280));
        // The full 120 pixels from press to release count; the distance used to pass the drag
        // threshold is not lost.
        Assert.Equal(120, rt.AnchoredPosition.Y, 3);
        Assert.Equal("Row4", HitTesting.HitTest(s.Runtime, new Vector2(640, 360)).Target?.Name); // 120 + 50 = 170: row 4

        s.Input.Wheel(new Vector2(640, 360), new Vector2(0, -20)); // far down
        s.Host.Step();
        // Scrolling stops at the overflow, 400 - 100 = 300, however large the wheel step; the
        // other way it stops at 0, where the normalized position also reads 0.
        Assert.Equal(300, rt.AnchoredPosition.Y, 3);
        s.Input.Wheel(new Vector2(640, 360), new Vector2(0, 50)); // far up
        s.Host.Step();
        Assert.Equal(0, rt.AnchoredPosition.Y, 3);
        Assert.Equal(0, view.VerticalNormalizedPosition);
    }

    /// <summary>
    /// The two labels are added before InputField, which is not told about them, yet the tests read
    /// them back through TextComponent and Placeholder. With limit 0 the text is not cut.
    /// </summary>
    private InputField Field(int limit = 0)
    {
        var canvas = s.Canvas();
        var o = EngineScene.Node(canvas, "Field", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(300, 40)), image: true);
        EngineScene.Node(o, "Text", r => r.Stretch(5)).AddComponent<TextLabel>(l => l.Alignment = TextAlignment.MiddleLeft);
        EngineScene.Node(o, "Placeholder", r => r.Stretch(5)).AddComponent<TextLabel>(l => l.Text = "Name");
        var f = o.AddComponent<InputField>(x => x.CharacterLimit = limit);
        s.Runtime.Add(canvas);
        return f;
    }

    [Fact]
    public void AnInputFieldTakesTypingWhenPressedAndKeysGoToItNotToTheKit()
    {
        var f = Field();
        var pressed = new List<Key>();
        s.Input.KeyPressed += (k, _, _) => pressed.Add(k);
        string? submitted = null;
        f.OnSubmit += t => submitted = t;

        s.Input.TextInput("lost"); // nothing focused yet
        s.Down(new Vector2(640, 360));
        s.Up(new Vector2(640, 360));
        Assert.True(f.IsFocused);
        Assert.True(s.Input.TextInputActive);
        s.Input.TextInput("Rock");
        // A key press alone adds no letter; characters arrive only through TextInput. The key must
        // also not reach KeyPressed while the field has focus.
        s.Input.KeyDown(Key.A);
        s.Input.TextInput(" song");
        s.Input.KeyDown(Key.Backspace);
        s.Input.KeyDown(Key.Left);
        s.Input.KeyDown(Key.Left);
        // Backspace leaves "Rock son" and two steps left put the caret after the "s", so the
        // insertion gives "Rock s!on".
        s.Input.TextInput("!");
        s.Input.KeyDown(Key.Return);
        s.Host.Step();
        Assert.Equal("Rock s!on", f.Text);
        Assert.Equal("Rock s!on", submitted);
        Assert.Empty(pressed);
        Assert.Equal("Rock s!on", f.TextComponent!.Text);
        Assert.False(f.Placeholder!.Object.ActiveSelf);

        // The caret: a thin flat bar after "Rock s!", right of the field's left edge (495 + 5 of padding).
        s.Host.Step();
        var caret = Assert.Single(s.Renderer.List.Commands.ToArray(), c => c.TextureId == 0 && c.Bounds.Width < 4);
        var glyphs = s.Renderer.List.Commands.ToArray().Where(c => c.TextureId != 0).Select(c => c.Bounds).ToArray();
        Assert.Equal(8, glyphs.Length); // the space draws nothing
        // Glyph commands skip the space, so index 5 is "!" and index 6 is "o". One pixel of slack
        // is allowed on either side.
        Assert.InRange(caret.Bounds.X, glyphs[5].XMax - 1, glyphs[6].XMin + 1); // between "!" and "o"

        s.Down(new Vector2(100, 100)); // elsewhere: focus goes
        Assert.False(f.IsFocused);
        s.Input.KeyDown(Key.A);
        // The same key that the field swallowed earlier now reaches KeyPressed, as focus has gone.
        s.Host.Step();
        Assert.Equal(new[] { Key.A }, pressed);
    }

    [Fact]
    public void PasteAndTypingRespectTheCharacterLimitAndDropLineBreaks()
    {
        var clipboard = new MemoryClipboard { Text = "Line one\r\nLine two" };
        s.Runtime.SetService<IClipboard>(clipboard);
        var f = Field(limit: 12);
        // Focus can be given from code, without a press. The paste then needs Control held down
        // while V arrives.
        f.Focus();
        s.Input.KeyDown(Key.LeftControl);
        s.Input.KeyDown(Key.V);
        s.Input.KeyUp(Key.LeftControl);
        s.Host.Step();
        // Line breaks are dropped before the limit is applied: "Line one" has 8 characters and
        // leaves room for "Line". Cutting first would have given "Line oneLi".
        Assert.Equal("Line oneLine", f.Text);
        s.Input.TextInput("more");
        s.Host.Step();
        Assert.Equal("Line oneLine", f.Text);
        // The limit holds for text assigned from code too: 16 characters are cut to 12.
        f.Text = "0123456789ABCDEF";
        Assert.Equal("0123456789AB", f.Text);
    }

    [Fact]
    public void TextWidthIsTheSumOfAdvancesAndKerningAndGrowsWithTheSize()
    {
        var font = FontLibrary.Of(s.Runtime).Default!;
        var small = font.At(20);
        var big = font.At(40);
        float w20 = TextLayout.Measure(small, "Drum kit");
        float w40 = TextLayout.Measure(big, "Drum kit");
        // The ratio may differ from 2 by a twentieth, as advances need not scale exactly between
        // two sizes.
        Assert.InRange(w40 / w20, 1.9f, 2.1f);
        Assert.True(TextLayout.Measure(small, "iiii") < TextLayout.Measure(small, "WWWW"));
        float manual = 0;
        Glyph? prev = null;
        foreach (var ch in "AVA")
        {
            var g = small.Get(ch);
            // Kerning belongs to a pair, so the first glyph, with no predecessor, adds only its
            // advance.
            if (prev is { } p) manual += small.Kerning(p, g);
            manual += g.Advance;
            prev = g;
        }
        Assert.Equal(manual, TextLayout.Measure(small, "AVA"), 3);
        Assert.True(small.Kerning(small.Get('A'), small.Get('V')) < 0); // DejaVu kerns "AV" tighter

        var lines = new List<TextLine>();
        // The width fits "one two" with one pixel to spare, so "three" wraps, while "four" starts
        // a line because of the newline. The Start and End ranges leave out the space and the
        // newline at the breaks.
        TextLayout.Break(small, "one two three\nfour", TextLayout.Measure(small, "one two") + 1, lines);
        Assert.Equal(["one two", "three", "four"], lines.Select(l => "one two three\nfour"[l.Start..l.End]));
    }

    [Fact]
    public void ALabelRasterisesAtItsSizeOnTheWindowAndAgainAfterAResize()
    {
        var canvas = s.Canvas();
        EngineScene.Node(canvas, "Label", r => r.At(new Vector2(0.5f, 0.5f), new Vector2(400, 60))).AddComponent<TextLabel>(l => { l.Text = "Kick"; l.FontSize = 30; });
        s.Runtime.Add(canvas);
        s.Host.Step();
        var font = FontLibrary.Of(s.Runtime).Default!;
        Assert.Equal(1, font.SetCount);
        int glyphsAt30 = font.At(30).Count;
        // "K" and "k" are separate glyphs, so "Kick" needs four.
        Assert.Equal(4, glyphsAt30);
        var quads = s.Renderer.List.Commands.ToArray();
        Assert.Equal(4, quads.Length);
        Assert.All(quads, q => Assert.Equal(MathF.Round(q.P0.X), q.P0.X)); // on whole pixels

        s.Runtime.Screen.Resize(2560, 1440);
        s.Host.Step();
        // Doubling the window height makes a canvas unit two pixels, so font size 30 is rasterised
        // at 60. The set for 30 is still counted, which gives two sets.
        Assert.Equal(4, font.At(60).Count);
        Assert.Equal(2, font.SetCount);
    }
}
