using System.Diagnostics;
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
using Kestrom.Percussion.Songs.Export;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// The kit in a window: places, log, preferences, the engine runtime, SDL video and audio, the kit's scene
/// and the frame loop (<see cref="FrameLoop"/>).
/// </summary>
public static class DesktopHost
{
    // The desktop loop paces frames at 60 Hz and dispatches input the moment it arrives (FrameLoop): a hit known
    // ahead waits at most a frame that took twice its time, a live one at most the update or draw under way when
    // its event came.
    private static readonly HitSchedulerOptions Scheduling = new()
    {
        FrameAllowanceSeconds = 0.040,
        InputAllowanceSeconds = 0.004,
    };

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

    /// <summary>The exit code of a kit that did not start because another kit runs on the same data folder.</summary>
    public const int AlreadyRunning = 6;

    private static int RunKit(CommandLineOptions options, PersistentPlaces places, StartupTrace startup)
    {
        DataFolderLock? folderLock;
        try { folderLock = DataFolderLock.TryTake(places.DataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot even hold the lock cannot hold songs either; the kit says so when it saves.
            Logger.Warning($"The data folder {places.DataDirectory} cannot be locked ({e.Message}); starting without the lock");
            folderLock = null;
            return RunKitLocked(options, places, startup);
        }
        if (folderLock is null)
        {
            Logger.Error($"A kit is already running on the data folder {places.DataDirectory}; this one does not start, so the two cannot overwrite each other's songs and settings.");
            return AlreadyRunning;
        }
        using (folderLock) return RunKitLocked(options, places, startup);
    }

    private static int RunKitLocked(CommandLineOptions options, PersistentPlaces places, StartupTrace startup)
    {
        Logger.Info($"Kestrom Percussion starting; preferences {places.PreferencesFile}, data {places.DataDirectory}");
        var preferences = new XmlFilePreferencesStore(places.PreferencesFile);
        // Whatever ends the run, a settings write that was still waiting reaches the disk: the finally for
        // every way out through this method, the process-exit event for a runtime-driven exit, and the
        // native exit hook for native code calling exit() (Xlib does when the X connection is lost).
        EventHandler flushAtExit = (_, _) => preferences.Flush();
        AppDomain.CurrentDomain.ProcessExit += flushAtExit;
        var take = new TakeAtExit();
        using var nativeExit = NativeExit.Register(() =>
        {
            // The game thread is inside Xlib's exit(): no frame follows, so the take is saved here, whole
            // and flushed, from the hits recorded so far.
            take.Keep("native code calling exit() (an X error or a lost display connection)");
            bool saved = preferences.Flush();
            Logger.Info($"Ended by native code calling exit() (an X error or a lost display connection); preferences {(saved ? "saved" : "not saved")}.");
            Logger.Flush(TimeSpan.FromSeconds(1));
        });
        try { return RunKit(options, places, startup, preferences, take); }
        finally
        {
            preferences.Flush();
            AppDomain.CurrentDomain.ProcessExit -= flushAtExit;
        }
    }

    /// <summary>What ended the frame loop, for the log line of a kept take; null for the end of <c>--frames</c>.
    /// A close of the window that the kit answered with "quit" counts too: the exit popup asks whether to
    /// leave, not whether to drop a take still being recorded behind it.</summary>
    private static string? EndCause(QuitSignals signals, SdlVideo video, DesktopPlatformServices platform, bool frameLimit) =>
        signals.Cause ?? (video.WindowLost ? "the loss of its window"
            : video.QuitRequested ? "the window system's quit request"
            : platform.QuitRequested ? "the exit button"
            : frameLimit ? null
            : "a close of the window");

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

    private static int RunKit(CommandLineOptions options, PersistentPlaces places, StartupTrace startup, XmlFilePreferencesStore preferences, TakeAtExit take)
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

        using var audio = AudioSystem.Install(runtime, AudioOutputs.Open(options.NoAudio, options.AudioCapture, preferences, out var device, options.AudioPeriod), Scheduling);
        if (device is not null)
        {
            runtime.SetService<IAudioLatencyControl>(device);
            // A reopen at another period changes when the device pulls: live hits map on the new timing.
            device.Changed += audio.Mixer.Clock.Forget;
        }
        // Every block is stamped on the clock of the input events, so a live hit lands on its own sample.
        audio.Mixer.Clock.HostClock = SdlTickClock.Instance;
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

        using var signals = new QuitSignals();
        take.Attach(runtime);

        bool audioRunning = false;
        HitWarmUp? warmUp = null;
        CollectorPauses? pauses = null;
        void PublishLayoutOnceSoundRuns()
        {
            warmUp?.Step();
            device?.CheckDevice();
            pauses?.Sample(audio.Output.PeriodFrames * 1000.0 / audio.Output.SampleRate);
            if (audioRunning || audio.Mixer.BlocksRendered == 0 || warmUp is { Done: false }) return;
            // Some sound servers take a second to ask for the first block, and a hit before then sounds
            // late: the layout (what tests and tools wait for) is published only once the sound runs.
            audioRunning = true;
            Logger.Info($"Audio running {startup.Elapsed.TotalMilliseconds:0} ms after start");
            if (options.LayoutOut is not null) layout = new LayoutWriter(runtime, options.LayoutOut, state: () => KitState.Of(runtime));
        }
        void LogStartup()
        {
            startup.Mark("first frame");
            Logger.Info($"First frame after {startup.Elapsed.TotalMilliseconds:0} ms; resident memory {Environment.WorkingSet / (1024 * 1024)} MB");
            // Loading left its garbage (file bytes, decoder buffers, the pictures now held by the renderer)
            // in a heap sized for it; one aggressive collection gives that memory back before the kit is played.
            // It stops every managed thread for 14-19 ms (measured), the audio callback too, which is one to
            // nine periods: the device is paused around it, so SDL plays silence of its own instead of waiting
            // on the callback. A background collection would pause only 0.4 ms but leave 250-270 MB resident
            // in place of 170-177 (the decoded sounds' and pictures' garbage stays), so the memory wins here.
            // While the kit plays the collector's pauses are measured against the period (CollectorPauses).
            var pausedBefore = GC.GetTotalPauseDuration();
            device?.Pause();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            device?.Resume();
            audio.Mixer.Clock.Forget();
            startup.Mark("collection");
            Logger.Debug($"Start-up collection: paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:0.0} ms against a {audio.Output.PeriodFrames * 1000.0 / audio.Output.SampleRate:0.00} ms audio period, " +
                         (device is null ? "no device to pause" : "with the device paused"));
            pauses = new CollectorPauses();
            warmUp = HitWarmUp.Begin(runtime, audio.Mixer);
            startup.LogDebug();
            if (Logger.DevelopmentBuild) Logger.Debug(MemoryReport.Describe(runtime));
        }
        // SIGTERM, SIGINT and SIGHUP end the run at the next frame, keeping the take; only a close of the window asks first.
        long frames = FrameLoop.Run(runtime, video, renderer, options, () => signals.Cause is not null, PublishLayoutOnceSoundRuns, LogStartup,
            () => WindowManners.AnswerClose(runtime));
        if (signals.Cause is not null)
        {
            // Keys and notes played just before the signal, not yet handled, belong to the take.
            if (video.PollEvents(0) > 0 | Kestrom.Engine.Input.Input.Install(runtime).Midi.HasPending) runtime.DispatchInputNow();
        }
        if (EndCause(signals, video, platform, options.Frames is { } limit && frames >= limit) is { } cause) take.Keep(cause);
        take.Attach(null);
        warmUp?.Dispose();
        if (pauses is not null && Logger.DevelopmentBuild) Logger.Debug(pauses.Summary(audio.Output.PeriodFrames * 1000.0 / audio.Output.SampleRate));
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
