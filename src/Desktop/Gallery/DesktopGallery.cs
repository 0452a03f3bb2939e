using System.Diagnostics;
using System.Globalization;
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
/// Opens a window with the widget gallery and runs frames until it is closed.
/// Options: <c>--window WxH</c>, <c>--fullscreen</c>, <c>--frames N</c>, <c>--screenshot FILE.png</c> (with
/// --frames: the last frame), <c>--layout-out FILE.json</c>, <c>--font FILE.ttf</c> (stand-in for the bundled
/// font), <c>--dev</c>. Returns the process exit code.
/// </summary>
public static class DesktopGallery
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        int width = 1280, height = 720;
        int? frames = null;
        string? screenshot = null, layoutOut = null, font = null;
        bool fullscreen = false, dev = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--gallery": case "--no-audio": break;
                case "--data-dir": case "--audio-capture": Next(); break; // the kit's options: nothing to do here
                case "--fullscreen": fullscreen = true; break;
                case "--dev": dev = true; break;
                case "--screenshot": screenshot = Next(); break;
                case "--layout-out": layoutOut = Next(); break;
                case "--font": font = Next(); break;
                case "--frames":
                    if (int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) frames = n;
                    else return Fail("--frames wants a positive whole number.");
                    break;
                case "--window":
                    var parts = (Next() ?? "").Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 320 && h >= 240)
                    { width = w; height = h; }
                    else return Fail("--window wants WIDTHxHEIGHT, at least 320x240.");
                    break;
                case "--help": case "-h":
                    Console.WriteLine("Gallery options: --window WxH, --fullscreen, --frames N, --screenshot FILE.png, --layout-out FILE.json, --font FILE.ttf, --dev");
                    return 0;
                default:
                    return Fail($"Unknown gallery option \"{a}\". Try --help.");
            }
        }
        if (screenshot is not null && frames is null) return Fail("--screenshot needs --frames N.");

        Logger.Console = true;
        Logger.DevelopmentBuild = dev;
        if (font is not null) FontLibrary.GlobalFallbackFile = font;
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

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
