/*
 * Sets up one engine runtime, makes it current, and attaches a window, a scene renderer and an
 * optional layout writer to it before the widgets are built. Control then stays in the frame loop
 * until that returns, and teardown follows. The result is 0 on a normal end; failures leave as
 * exceptions.
 */
using Kestrom.Desktop.Hosting;
using Kestrom.Desktop.Platform;
using Kestrom.Desktop.Rendering;
using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Drawing.Text;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;
using Kestrom.Percussion.GUI.Gallery;

namespace Kestrom.Desktop.Gallery;

/// <summary>
/// Opens a window with the widget gallery (<c>--gallery</c>) and runs frames until it is closed; the
/// window, frame, screenshot, layout and development options work as for the kit. Returns the exit code.
/// </summary>
public static class DesktopGallery
{
    public static int Run(CommandLineOptions options)
    {
        int width = options.WindowWidth, height = options.WindowHeight;
        string? layoutOut = options.LayoutOut;
        bool fullscreen = options.Fullscreen, dev = options.Development;

        // Set ahead of the runtime, so anything logged while it is constructed already follows
        // these settings.
        Logger.Console = true;
        Logger.DevelopmentBuild = dev;
        var runtime = new Runtime(new RuntimeOptions
        {
            Resources = FileResourceStore.NextToExecutable(),
            Preferences = new MemoryPreferencesStore(),
            Platform = new DesktopPlatformServices(dev),
            Places = PersistentPlaces.FromEnvironment(Program.AppId, Path.Combine(Path.GetTempPath(), "kestrom-gallery")),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        using var current = runtime.MakeCurrent();

        using var video = new SdlVideo(runtime, width, height, fullscreen, "Kestrom widget gallery");
        var renderer = SceneRenderer.Install(runtime);
        // Without a layout path this is null, which a using declaration accepts and skips at
        // disposal.
        using var layout = layoutOut is null ? null : new LayoutWriter(runtime, layoutOut);
        WidgetGallery.Build(runtime);

        FrameLoop.Run(runtime, video, renderer, options);
        runtime.Shutdown();
        // Runs with the window still open and the runtime current: the using declarations are
        // disposed only on return, in reverse order, layout first, then video, then current.
        FontLibrary.Of(runtime).Dispose();
        return 0;
    }
}
