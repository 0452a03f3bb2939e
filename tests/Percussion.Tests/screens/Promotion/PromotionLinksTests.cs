/*
 * Feeds the information panel a links file and checks which promotion buttons appear, where they
 * sit and which address a touch opens. Info writes the given JSON before the panel is built, or
 * leaves the shipped file in place when given null, then opens the panel. Buttons without a usable
 * web link are hidden, and a row with no links disappears altogether. Addresses that the platform
 * is asked to open are recorded, so a test can compare the exact list.
 */
using System.Numerics;
using System.Text;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.InfoPanel;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Screens.Promotion;
using Kestrom.Percussion.Tests.Screens.VolumePanel;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Screens.Promotion;

public sealed class PromotionLinksTests
{
    /// <summary>
    /// The four addresses differ from one another, so the address that opens also shows which
    /// button's link was used.
    /// </summary>
    private const string Site = "https://example.org/";
    private const string Channel = "https://video.example.org/c";
    private const string Store = "https://store.example.org/app0";
    private const string RatePage = "https://store.example.org/kit";

    // A links file with some links, one that is not a web link and the rest left empty or absent.
    private const string TestLinks = $$"""
        {
          "followUs": { "Website": "{{Site}}", "YouTube": "{{Channel}}", "Facebook": "" },
          "moreApps": { "Slot0": "{{Store}}", "Slot2": "file:///etc/passwd" },
          "rateUs": { "android": "{{RatePage}}" }
        }
        """;

    /// <summary>
    /// Paths are built up from the promotion object downwards; the two rows and the Android group
    /// below are all reached through this canvas.
    /// </summary>
    private const string Canvas = InfoPanelPaths.Promotion + "/" + PromotionPaths.Canvas;
    private const string Follow = Canvas + "/" + PromotionPaths.FollowUsPanel;
    private const string More = Canvas + "/" + PromotionPaths.MoreAppsPanel;
    private const string Groups = More + "/" + PromotionPaths.MoreAppsContent;
    private const string Android = Groups + "/" + PromotionPaths.AndroidApps;

    /// <summary>
    /// Null writes no file at all, which is different from passing an empty or damaged one. The
    /// window size matters only to the layout test.
    /// </summary>
    private static PanelRig Info(string? links = TestLinks, int width = 1280, int height = 720)
    {
        var rig = new PanelRig(MainMenuPaths.InfoPanel,
            files: links is null ? null : f => f.Write(ProductLinks.ResourcePath, Encoding.UTF8.GetBytes(links)), width: width, height: height);
        rig.Open();
        return rig;
    }

    [Fact]
    public void OnlyButtonsWithAWebLinkShowAndOnlyTheAndroidGroupOnEveryPlatform()
    {
        using var rig = Info();

        Assert.True(rig.Object(Follow).ActiveInHierarchy);
        // Keeps only children that are clickable, so the row's caption is not counted. Facebook is
        // empty and Twitter and GooglePlus are absent, so three buttons remain, with the rate
        // button last.
        var shownFollow = rig.Object(Follow).Children.Where(c => c.ActiveSelf && c.GetComponent<UIButtonClick>() is not null).Select(c => c.Name);
        Assert.Equal(["Website", "YouTube", PromotionPaths.RateButton], shownFollow);

        Assert.True(rig.Object(More).ActiveInHierarchy);
        Assert.Equal((true, false, false),
            (rig.Object(Android).ActiveSelf, rig.Object(Groups + "/" + PromotionPaths.IOSApps).ActiveSelf, rig.Object(Groups + "/" + PromotionPaths.TizenApps).ActiveSelf));
        // Slot2 has a link, but a file: one, so it is hidden just like the empty slots, and a log
        // line names the entry.
        Assert.Equal(["Slot0"], rig.Object(Android).Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.True(rig.Host.Logged("Links: moreApps.Slot2 is not an http or https link"));
    }

    // Every link filled in: both rows full, as high as they get.
    private const string AllLinks = """
        {
          "followUs": { "Website": "https://a.example.org/", "YouTube": "https://b.example.org/", "Facebook": "https://c.example.org/",
                        "Twitter": "https://d.example.org/", "GooglePlus": "https://e.example.org/" },
          "moreApps": { "Slot0": "https://s.example.org/0", "Slot1": "https://s.example.org/1", "Slot2": "https://s.example.org/2",
                        "Slot3": "https://s.example.org/3", "Slot4": "https://s.example.org/4", "Slot5": "https://s.example.org/5" },
          "rateUs": { "android": "https://s.example.org/kit" }
        }
        """;

    /// <summary>
    /// Three window shapes, 4:3, 16:9 and a wide 64:27, since both the wrapping of the text and the
    /// room left for the rows depend on the window.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void BothFullRowsSitBetweenTheTextAndThePlatesBottomAboveTheMenuBar(int width, int height)
    {
        using var rig = Info(AllLinks, width, height);
        rig.Host.Step(); // the rows are lifted above the bar at the end of their first frame

        var text = rig.Object(InfoPanelPaths.Canvas + "/" + InfoPanelPaths.Licences).GetComponent<RectTransform>()!.ScreenRect;
        var plate = rig.Object(InfoPanelPaths.Canvas + "/Panel").GetComponent<RectTransform>()!.ScreenRect;
        var buttons = rig.Panel.GetComponentsInChildren<UIButtonClick>()
            .Select(b => b.SceneObject.GetComponent<RectTransform>()!.ScreenRect).ToList();
        var captions = new[] { Follow, More }.Select(r => rig.Object(r + "/Caption").GetComponent<RectTransform>()!.ScreenRect).ToList();

        // The text wraps by the window's pixels: each body's lines must fit the box its section gives it.
        foreach (var section in new[] { InfoPanelPaths.Keys, InfoPanelPaths.Songs, InfoPanelPaths.Licences })
        {
            var body = rig.Object(InfoPanelPaths.Canvas + "/" + section + "/Body").GetComponent<TextLabel>()!;
            var box = body.SceneObject.GetComponent<RectTransform>()!;
            // Layout wraps the text for this box and has to run before the line count is read.
            // Null would mean that nothing was laid out.
            Assert.NotNull(body.Layout(box.Rect, box.LocalToScreen, out float unitsPerPixel));
            // Lines times line height must fit the box, with half a unit allowed for rounding.
            Assert.True(body.Lines.Count * InfoPanelScene.LineHeight <= box.Height + 0.5f, $"{section}: {body.Lines.Count} lines in a box {box.Height} high");
        }

        // Five follow buttons, the rate button and six app slots. Checking the count first keeps
        // the position checks from passing on a row that is partly missing.
        Assert.Equal(12, buttons.Count);
        Assert.All(captions.Concat(buttons), r =>
        {
            // Screen Y grows downwards, so starting at or beyond the text's YMax means lying below
            // it.
            Assert.True(r.YMin >= text.YMax, $"{r} overlaps the text ending at {text.YMax}");
            Assert.True(r.YMax <= plate.YMax && r.XMin >= plate.XMin && r.XMax <= plate.XMax, $"{r} is outside the plate {plate}");
        });
    }

    [Fact]
    public void TheShippedLinksAreEmptySoBothRowsAreHidden()
    {
        using var rig = Info(links: null);

        Assert.False(rig.Object(Follow).ActiveSelf);
        Assert.False(rig.Object(More).ActiveSelf);
        // The addresses handed out elsewhere through Constants must be empty as well, not just the
        // buttons hidden.
        Assert.Equal(("", ""), (Constants.GetRateUsURl(), Constants.GetMenuAdURL()));
    }

    /// <summary>
    /// Tap presses and releases on one point, Pan drags sideways before letting go, and ReleaseOff
    /// lets go over another part of the panel.
    /// </summary>
    public enum Gesture { Tap, Pan, ReleaseOff }

    /// <summary>
    /// A null address means that nothing may open. The buttons used for Pan and ReleaseOff also
    /// have a Tap case, which shows that their links do work.
    /// </summary>
    [Theory]
    [InlineData(Follow + "/Website", Gesture.Tap, Site)]
    [InlineData(Follow + "/YouTube", Gesture.Tap, Channel)]
    [InlineData(Android + "/Slot0", Gesture.Tap, Store)]
    [InlineData(Follow + "/" + PromotionPaths.RateButton, Gesture.Tap, RatePage)]
    [InlineData(Follow + "/Website", Gesture.Pan, null)]
    [InlineData(Android + "/Slot0", Gesture.Pan, null)]
    [InlineData(Follow + "/Website", Gesture.ReleaseOff, null)]
    [InlineData(Android + "/Slot0", Gesture.ReleaseOff, null)]
    [InlineData(Follow + "/" + PromotionPaths.RateButton, Gesture.ReleaseOff, null)]
    public void ALinkOpensOnlyOnAPlainTapThatEndsOnItsButton(string button, Gesture gesture, string? opened)
    {
        using var rig = Info();
        var at = PanelRig.Centre(rig.Object(button));
        // Off the button: on the information panel's own plate, well above the rows.
        var off = PanelRig.Centre(rig.Object(InfoPanelPaths.Canvas + "/" + InfoPanelPaths.Keys));

        rig.Press(at);
        if (gesture == Gesture.Pan)
        {
            // Two moves of 12 pixels, ending 24 to the right of the centre, make the touch a drag
            // and not a tap.
            rig.Move(at + new Vector2(12, 0));
            rig.Move(at + new Vector2(24, 0));
        }
        rig.Release(gesture == Gesture.ReleaseOff ? off : gesture == Gesture.Pan ? at + new Vector2(24, 0) : at);

        // Compares the whole list, so a link opened twice by one tap fails too.
        Assert.Equal(opened is null ? [] : [opened], rig.Platform.OpenedUrls);
    }

    [Fact]
    public void AFollowUsButtonWithATypeOutsideTheFiveOpensNothing()
    {
        using var rig = Info();
        var website = rig.Object(Follow + "/Website");
        // C# lets any number be cast to an enum, so a button can carry a type with no name. The
        // button itself stays visible, as it was shown for its valid Website link.
        website.GetComponent<UIFollowUsButton>()!.Type = (FollowUs.TypeOfFollow)7;

        rig.Tap(website);

        Assert.Empty(rig.Platform.OpenedUrls);
        // Values below and above the named ones must both give an empty string and not throw.
        Assert.Equal("", FollowUs.FollowUsToString((FollowUs.TypeOfFollow)(-1)));
        Assert.Equal("", MoreApps.AppToString((MoreApps.App)12));
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON whose root is an array, and an
    /// object whose followUs is a string where a group of links belongs.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"https://example.org/\"]")]
    [InlineData("{ \"followUs\": \"https://example.org/\" }")]
    public void ADamagedLinksFileShowsNoLinksAndSaysSo(string links)
    {
        using var rig = Info(links);

        Assert.False(rig.Object(Follow).ActiveSelf);
        Assert.False(rig.Object(More).ActiveSelf);
        // Hidden rows alone would look just like a file with empty links; the log line is what
        // tells the two apart.
        Assert.True(rig.Host.Logged("is not a links file"));
    }
}
