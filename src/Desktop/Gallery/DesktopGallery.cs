using System.Diagnostics;
using Kestrom.Desktop.Rendering;
using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Drawing.Text;
using Kestrom.Engine.Hosting;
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
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(CommandLineOptions options)
    {
        int width = options.WindowWidth, height = options.WindowHeight;
        int? frames = options.Frames;
        string? screenshot = options.Screenshot, layoutOut = options.LayoutOut;
        bool fullscreen = options.Fullscreen, dev = options.Development;

        Logger.Console = true;
        Logger.DevelopmentBuild = dev;
        ProcessState.Reset();
        var runtime = new Runtime(new RuntimeOptions
        {
            Resources = FileResourceStore.NextToExecutable(),
            Preferences = new MemoryPreferencesStore(),
            Platform = new PlatformServices(dev),
            Places = PersistentPlaces.FromEnvironment(Path.Combine(Path.GetTempPath(), "kestrom-gallery")),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Runtime.SetCurrent(runtime);
        ProcessState.RunStarted(runtime);

        using var video = new SdlVideo(runtime, width, height, fullscreen, "Kestrom widget gallery");
        var renderer = SceneRenderer.Install(runtime);
        using var layout = layoutOut is null ? null : new LayoutWriter(runtime, layoutOut);
        WidgetGallery.Build(runtime);

        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        while (!video.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double next = last + FrameSeconds;
            int wait = (int)Math.Max(0, Math.Ceiling((next - now) * 1000));
            video.PollEvents(wait);
            now = clock.Elapsed.TotalSeconds;
            if (now < next && frame > 0) continue;
            runtime.Step(frame == 0 ? 0 : now - last);
            last = now;
            frame++;
            video.Present(renderer.List);
            if (frames is { } max && frame >= max)
            {
                if (screenshot is not null) video.SaveScreenshot(screenshot);
                break;
            }
        }
        runtime.Shutdown();
        FontLibrary.Of(runtime).Dispose();
        return 0;
    }
}
