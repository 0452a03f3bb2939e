/*
 * Checks that the kit is scaled and shifted to suit the window's width divided by its height, both
 * at creation and after a resize. The fitting changes the root's scale and X and leaves the lift
 * in Y alone, and the kit controller's recorded start must already include it. A resize is queued
 * as input, so a frame has to be stepped before its effect can be read.
 */
using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Scene;
using Kestrom.Utils;

namespace Kestrom.Percussion.Tests.Kit;

public sealed class KitFittingTests
{
    /// <summary>
    /// A ratio of 1.35 or less gives scale 0.9 and X 0.6. The last two rows close in on the limit:
    /// 1350 / 1000 = 1.35 is narrow, 1360 / 1000 = 1.36 is not.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f)]    // 16:9, 1.778: as placed
    [InlineData(1024, 768, 0.9f, 0.6f)] // 4:3, 1.333: smaller and to the right
    [InlineData(1350, 1000, 0.9f, 0.6f)] // exactly 1.35 counts as narrow
    [InlineData(1360, 1000, 1f, 0f)]   // just wider
    public void TheKitIsFittedToTheWindowShapeWhenCreatedAndTheKitControllerStartsFromTheFitting(int w, int h, float scale, float x)
    {
        using var kit = new KitGame(w, h);
        Assert.Equal(new Vector3(scale, scale, scale), kit.Root.LocalScale);
        Assert.Equal(new Vector3(x, KitScene.KitLift, 0), kit.Root.WorldPosition);
        // This holds only if the fitting runs before the controller records its start; in the
        // other order it would keep scale 1 and X 0 for a narrow window.
        Assert.Equal(kit.Root.LocalScale, kit.Drums.StartDrumsScale);
        Assert.Equal(kit.Root.WorldPosition, kit.Drums.StartDrumsPos);
    }

    [Fact]
    public void ResizingAcrossTheLimitFitsTheKitAgainFromTheScenesPlacement()
    {
        using var kit = new KitGame(1280, 720);
        kit.Input.WindowResized(1024, 768);
        kit.Step();
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), kit.Root.LocalScale);
        Assert.Equal(new Vector3(0.6f, KitScene.KitLift, 0), kit.Root.WorldPosition);
        // 1000 / 768 is about 1.30, on the same side of the limit. If the shift were added to the
        // current position on each resize, X would now be 1.2.
        kit.Input.WindowResized(1000, 768); // still narrow: nothing more
        kit.Step();
        Assert.Equal(new Vector3(0.6f, KitScene.KitLift, 0), kit.Root.WorldPosition);
        kit.Input.WindowResized(1920, 1080);
        kit.Step();
        // Back at 1.78 the values are exactly those of the scene, so no trace of the narrow
        // fitting may be left in them.
        Assert.Equal(Vector3.One, kit.Root.LocalScale);
        Assert.Equal(new Vector3(0, KitScene.KitLift, 0), kit.Root.WorldPosition);
    }

    [Fact]
    public void WithoutABannerThePromotionPanelsStayWhereTheScenePutThem()
    {
        using var kit = new KitGame();
        var holder = new SceneObject("Promotions");
        var follow = holder.Child("FollowUsPanel", p => p.LocalPosition = new Vector3(1, 2, 0));
        var more = holder.Child("MoreAppsPanel", p => p.LocalPosition = new Vector3(-1, 2, 0));
        holder.AddComponent<CanvasSizeChange>();
        // The panels join a scene that is already running; the step after this gives
        // CanvasSizeChange a frame in which it could move them.
        kit.Runtime.Add(holder);
        kit.Step();
        Assert.Equal(new Vector3(1, 2, 0), follow.LocalPosition);
        Assert.Equal(new Vector3(-1, 2, 0), more.LocalPosition);
    }
}
