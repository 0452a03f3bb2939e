/*
 * Measures the title of the record-end popup in window pixels and compares it with the popup's
 * panel and the name field. The test opens the popup by recording a take, then puts each message
 * into the title at two scales, steps a frame and measures the text. ScreenBounds and TextBlock
 * bring the world-space panel and the label's local-space text into the same pixel coordinates,
 * where y grows downwards, so the edges can be compared directly.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Tests.Screens;

namespace Kestrom.Percussion.Tests.Songs;

/// <summary>Every message the record-end popup's title can show stays inside the popup and clear of the name
/// field, at its normal size and while it flashes, on the window shapes players use.</summary>
public sealed class RecordEndPopupLayoutTests
{
    /// <summary>
    /// The list is kept by hand: a new title text is checked only once it is added here.
    /// </summary>
    private static readonly string[] Messages =
    [
        "Enter song name:", RecordEndPopup.EmptyNameText, RecordEndPopup.TooLongNameText, RecordEndPopup.NameExistsText,
        RecordEndPopup.SaveFailedText, RecordEndPopup.SavingText, RecordEndPopup.DiskFullText, RecordEndPopup.FolderNotWritableText,
        RecordEndPopup.DiskFailedText,
    ];

    /// <summary>
    /// The shapes are 4:3, 2.4:1 and 16:9, so both narrow and very wide windows are covered.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 800)]
    [InlineData(1280, 720)]
    public void EveryTitleFitsInsideThePopupAboveTheField(int width, int height)
    {
        using var game = new TopPanelGame(width, height);
        game.RecordTake(DrumsGUIManager.KickName);
        var camera = Camera.MainOf(game.Runtime)!;
        var panel = ScreenBounds(camera, game.PopupContent.Find("Panel")!.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!.Bounds);
        var field = game.NameField.SceneObject.GetComponent<RectTransform>()!;
        // YMax is the field's upper edge in local space, but on the window it becomes the smaller
        // y.
        float fieldTop = Vector2.Transform(new Vector2(field.Rect.Center.X, field.Rect.YMax), field.LocalToScreen).Y;

        // Misfits are gathered rather than asserted one by one, so a single run reports every
        // message and scale that fails.
        var misfits = new List<string>();
        foreach (var message in Messages)
        foreach (var scale in new[] { 0.5f, 0.6f }) // as shown, and during the red flash of a refusal
        {
            game.Title.Text = message;
            game.Title.SceneObject.LocalScale = new Vector3(scale, scale, 1);
            game.Step();
            var (min, max) = TextBlock(game.Title);
            // The panel's lower edge is not compared, because the name field's top is the limit
            // below.
            if (min.X < panel.Min.X || max.X > panel.Max.X || min.Y < panel.Min.Y)
                misfits.Add($"\"{message}\" at {scale}: x {min.X:0}..{max.X:0}, top {min.Y:0}; the popup spans x {panel.Min.X:0}..{panel.Max.X:0}, top {panel.Min.Y:0}");
            if (max.Y > fieldTop)
                misfits.Add($"\"{message}\" at {scale}: its bottom {max.Y:0} runs into the name field (top {fieldTop:0})");
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    private static (Vector2 Min, Vector2 Max) ScreenBounds(Camera camera, RectF world)
    {
        var a = camera.WorldToScreen(new Vector2(world.XMin, world.YMin));
        var b = camera.WorldToScreen(new Vector2(world.XMax, world.YMax));
        // The conversion can swap which corner has the smaller y, so Min and Max put them in order
        // again.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The ink of the label's lines on the window, in pixels (y down).</summary>
    private static (Vector2 Min, Vector2 Max) TextBlock(TextLabel label)
    {
        var rt = label.RectTransform!;
        var rect = rt.Rect;
        var set = label.Layout(rect, rt.LocalToScreen, out float upp)!;
        float w = label.Lines.Max(l => l.Width) * upp;
        // This is one line height for each line after the first, plus ascent minus descent for the
        // ink. With two lines, a line height of 50, ascent 36 and descent -10, it gives 100 - (50
        // - 46) = 96, times upp.
        float h = (label.Lines.Count * set.LineHeight - (set.LineHeight - (set.Ascent - set.Descent))) * upp;
        // The block is laid around the rect's centre, which is right only while the title is
        // centred both ways.
        var c = rect.Center;
        // LocalToScreen carries the label's scale, so the 0.5 and 0.6 cases differ here without
        // any change to w or h.
        var a = Vector2.Transform(new Vector2(c.X - w / 2, c.Y - h / 2), rt.LocalToScreen);
        var b = Vector2.Transform(new Vector2(c.X + w / 2, c.Y + h / 2), rt.LocalToScreen);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
