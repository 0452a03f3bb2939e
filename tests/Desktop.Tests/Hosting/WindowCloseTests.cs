/*
 * Checks that WindowManners.AnswerClose returns false while the kit wants to ask first and true
 * when the window may close, using a headless host with and without the kit's scene.
 */
using Kestrom.Desktop.Hosting;
using Kestrom.Engine.Hosting;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.Popups;

namespace Kestrom.Desktop.Tests.Hosting;

/// <summary>The host's answer to a close of the window, over the kit's real scene on a headless run.</summary>
public sealed class WindowCloseTests
{
    [Fact]
    public void TheFirstCloseOpensTheExitPopupAndTheSecondQuits()
    {
        using var host = new HeadlessHost();
        PercussionGame.Install(host.Runtime);
        KitScene.Build(host.Runtime, startScreens: false);
        host.Step();

        Assert.False(WindowManners.AnswerClose(host.Runtime));
        Assert.True(host.Runtime.Scene.FindObjectOfType<ExitPopup>()!.IsActive);
        // The second close comes 0.3 seconds of stepped time later, not in the same frame as the
        // first.
        host.StepSeconds(0.3);
        Assert.True(WindowManners.AnswerClose(host.Runtime));
    }

    [Fact]
    public void WithNoKitInTheSceneACloseQuits()
    {
        using var host = new HeadlessHost();
        Assert.True(WindowManners.AnswerClose(host.Runtime));
    }
}
