using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrom.Desktop.Audio;
using Kestrom.Desktop.Midi;
using Kestrom.Desktop.Platform;
using Kestrom.Desktop.Rendering;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Input.Midi;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Utils.Export;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// The kit in a window: places, log, preferences, the engine runtime, SDL video and audio, the kit's scene
/// and the frame loop (<see cref="FrameLoop"/>).
/// </summary>
public static class DesktopHost
{
    public static int Run(CommandLineOptions options)
    {
        var startup = new StartupTrace();
        // A collection pauses the audio callback too: keep them short while the kit plays.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var places = PersistentPlaces.FromEnvironment(Program.AppId, options.DataDirectory);
        Logger.Console = true;
        Logger.DevelopmentBuild = options.Development;
        try { Logger.OpenFile(places.LogFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the log file {places.LogFile}: {e.Message}");
        }
        try
        {
            return RunKit(options, places, startup);
        }
        catch (Exception e)
        {
            Logger.Error($"The kit stopped on an unexpected error: {e}");
            return 1;
        }
        finally
        {
            Logger.CloseFile();
        }
    }

    private static int RunKit(CommandLineOptions options, PersistentPlaces places, StartupTrace startup)
    {
        Logger.Info($"Kestrom Percussion starting; preferences {places.PreferencesFile}, data {places.DataDirectory}");
        var preferences = new XmlFilePreferencesStore(places.PreferencesFile);
        // Whatever ends the run, a settings write that was still waiting reaches the disk: the finally for
        // every way out through this method, the process-exit event for a runtime-driven exit, and the
        // native exit hook for native code calling exit() (Xlib does when the X connection is lost).
        EventHandler flushAtExit = (_, _) => preferences.Flush();
        AppDomain.CurrentDomain.ProcessExit += flushAtExit;
        using var nativeExit = NativeExit.Register(() =>
        {
            bool saved = preferences.Flush();
            Logger.Info($"Ended by native code calling exit() (an X error or a lost display connection); preferences {(saved ? "saved" : "not saved")}.");
        });
        try { return RunKit(options, places, startup, preferences); }
        finally
        {
            preferences.Flush();
            AppDomain.CurrentDomain.ProcessExit -= flushAtExit;
        }
    }

    /// <summary>The MIDI source the options ask for, posting into the input with SDL's clock and waking the loop.</summary>
    private static IMidiInput? StartMidi(Runtime runtime, CommandLineOptions options)
    {
        var inbox = Kestrom.Engine.Input.Input.Install(runtime).Midi;
        inbox.Clock = SdlWake.Now;
        inbox.Wake = SdlWake.Push;
        var midi = MidiInputs.Choose(options.NoMidi, options.MidiIn);
        midi?.Start(inbox);
        return midi;
    }

    private static int RunKit(CommandLineOptions options, PersistentPlaces places, StartupTrace startup, XmlFilePreferencesStore preferences)
    {
        var platform = new DesktopPlatformServices(options.Development);

        var runtime = new Runtime(new RuntimeOptions
        {
            Resources = FileResourceStore.NextToExecutable(),
            Preferences = preferences,
            Platform = platform,
            Places = places,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        });
        using var current = runtime.MakeCurrent();
        startup.Mark("log, preferences and runtime");
        // Pictures decode on worker threads while the window and the sound device open.
        KitScene.Preload(runtime);

        SdlVideo video;
        bool fullscreen = FullscreenChoice.AtStart(options, preferences);
        try { video = new SdlVideo(runtime, options.WindowWidth, options.WindowHeight, fullscreen); }
        catch (Exception e) when (e is SdlException or InvalidOperationException)
        {
            Logger.Error($"Cannot open the window: {e.Message}");
            return 1;
        }
        using var _video = video;
        WindowManners.SetIcon(video.Window, runtime);
        WindowManners.HandleFullscreenKey(Kestrom.Engine.Input.Input.Install(runtime), video.Window, preferences);
        startup.Mark("window");
        platform.KeepScreenAwakeChanged += awake => ScreenSaver.Set(!awake);
        var renderer = SceneRenderer.Install(runtime);

        using var audio = AudioSystem.Install(runtime, AudioOutputs.Open(options.NoAudio, options.AudioCapture, out var device));
        Logger.Info($"Audio output: {audio.Output.Name}, {audio.Output.SampleRate} Hz, period {audio.Output.PeriodFrames} frames " +
                    $"({audio.Output.PeriodFrames * 1000.0 / audio.Output.SampleRate:0.##} ms)");
        audio.Start();
        ThreadPriorities.Raise();
        startup.Mark("audio device");

        PercussionGame.Install(runtime);
        // Exports run inside the kit, each on a worker with its own offline kit, while the player plays on.
        using var exporter = new WorkerTakeExporter(runtime);
        runtime.SetService<ITakeExporter>(exporter);
        LayoutWriter? layout = null;
        using var latency = new HitLatencyLog(runtime, audio);
        startup.Mark("game services");
        KitScene.Build(runtime, startScreens: !options.NoIntro);
        startup.Mark("kit scene");
        using var midi = StartMidi(runtime, options);
        JitWarmUp.Start(typeof(Runtime).Assembly, typeof(GameManager).Assembly);

        bool quitSignal = false;
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quitSignal = true; });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; quitSignal = true; });
        // A closed terminal or session: quit as for SIGTERM, through the shutdown that saves.
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, ctx => { ctx.Cancel = true; quitSignal = true; });

        bool audioRunning = false;
        HitWarmUp? warmUp = null;
        void PublishLayoutOnceSoundRuns()
        {
            warmUp?.Step();
            device?.CheckDevice();
            if (audioRunning || audio.Mixer.BlocksRendered == 0 || warmUp is { Done: false }) return;
            // Some sound servers take a second to ask for the first block, and a hit before then sounds
            // late: the layout (what tests and tools wait for) is published only once the sound runs.
            audioRunning = true;
            Logger.Info($"Audio running {startup.Elapsed.TotalMilliseconds:0} ms after start");
            if (options.LayoutOut is not null) layout = new LayoutWriter(runtime, options.LayoutOut);
        }
        void LogStartup()
        {
            startup.Mark("first frame");
            Logger.Info($"First frame after {startup.Elapsed.TotalMilliseconds:0} ms; resident memory {Environment.WorkingSet / (1024 * 1024)} MB");
            // Loading left its garbage (file bytes, decoder buffers, the pictures now held by the renderer)
            // in a heap sized for it; one aggressive collection gives that memory back before the kit is played.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            startup.Mark("collection");
            warmUp = HitWarmUp.Begin(runtime, audio.Mixer);
            startup.LogDebug();
            if (Logger.DevelopmentBuild) Logger.Debug(MemoryReport.Describe(runtime));
        }
        // SIGTERM, SIGINT and SIGHUP still end the run at once; only a close of the window asks first.
        long frames = FrameLoop.Run(runtime, video, renderer, options, () => quitSignal, PublishLayoutOnceSoundRuns, LogStartup,
            () => WindowManners.AnswerClose(runtime));
        warmUp?.Dispose();
        // An export still on its way stops now and leaves no partial file.
        exporter.Dispose();
        Logger.Info($"Stopping after {frames} frames ({video.FramesSkipped} unchanged, not redrawn); resident memory {Environment.WorkingSet / (1024 * 1024)} MB");
        // Beside the start's line: what the session added (panels' pictures, music decoded, garbage left standing).
        if (Logger.DevelopmentBuild) Logger.Debug(MemoryReport.Describe(runtime));
        layout?.Dispose();
        runtime.Shutdown();
        return 0;
    }
}
