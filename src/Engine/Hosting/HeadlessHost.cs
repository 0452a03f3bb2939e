using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;
using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Hosting;

/// <summary>
/// A host without window, GPU or sound card, for tests and benchmarks: builds a runtime over in-memory
/// (or temporary-file) preferences, steps frames with a fixed frame time and collects the log.
/// It makes its runtime and its log scope current for the creating thread (and for what that thread starts)
/// until it is disposed, so hosts on other threads (tests running side by side) share nothing with it:
/// its log holds its own runtime's lines only. Make it, step it and dispose it on one thread; a game
/// installs itself with <see cref="HeadlessHostOptions.Install"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    private readonly List<(LogLevel Level, string Text)> log = new();

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        LogScope = new LogScope { DevelopmentBuild = options.DevelopmentBuild };
        LogScope.LineWritten += (level, text) => { lock (log) log.Add((level, text)); };
        logEntry = LogScope.Enter();

        TempDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "kestrom-test-" + Guid.NewGuid().ToString("N"));
        Places = new PersistentPlaces(TempDirectory, TempDirectory, TempDirectory);
        Preferences = options.Preferences ?? new MemoryPreferencesStore();
        Platform = new VirtualPlatformServices(options.DevelopmentBuild, randomSeed: 1234);
        Resources = options.Resources ?? FileResourceStore.NextToExecutable();
        FrameTime = options.FrameTime;
        Disk = new VirtualDiskWriter();
        Runtime = new Runtime(new RuntimeOptions
        {
            Resources = Resources,
            Preferences = Preferences,
            Platform = Platform,
            Places = Places,
            DiskWriter = options.DiskWriter ?? Disk,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        current = Runtime.MakeCurrent();
        AudioOutput = new NullAudioOutput(48000, 128);
        Audio = AudioSystem.Install(Runtime, AudioOutput);
        // Without a host clock the audio clock has no mapping and a live hit plays at the next block, as the tests
        // that render audio apart from the frames expect; a test of hit timing brings a virtual clock of its own.
        HostClock = options.HostClock;
        Audio.Mixer.Clock.HostClock = options.HostClock;
        Audio.Start();
        LatencyControl = new VirtualAudioLatencyControl(AudioOutput.SampleRate);
        Runtime.SetService<IAudioLatencyControl>(LatencyControl);
        options.Install?.Invoke(Runtime);
    }

    private readonly IDisposable logEntry;
    private readonly IDisposable current;

    /// <summary>This host's log: its lines and its development-build flag.</summary>
    public LogScope LogScope { get; }

    /// <summary>The runtime's audio; tests render it through <see cref="AudioOutput"/>.</summary>
    public AudioSystem Audio { get; }

    public NullAudioOutput AudioOutput { get; }

    /// <summary>The host clock the audio clock maps input stamps with (<see cref="HeadlessHostOptions.HostClock"/>), or null.</summary>
    public VirtualHostClock? HostClock { get; }

    /// <summary>The pretend latency choice the game's settings reach (<see cref="IAudioLatencyControl"/>).</summary>
    public VirtualAudioLatencyControl LatencyControl { get; }

    public Runtime Runtime { get; }
    public IPreferencesStore Preferences { get; }

    /// <summary>The virtual disk writer the runtime uses unless the options give another: hold it to keep a
    /// save on its way while frames run.</summary>
    public VirtualDiskWriter Disk { get; }

    public VirtualPlatformServices Platform { get; }
    public IResourceStore Resources { get; }
    public PersistentPlaces Places { get; }
    public string TempDirectory { get; }
    public double FrameTime { get; set; }

    /// <summary>Log lines written since the host started.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Log { get { lock (log) return log.ToArray(); } }

    public bool Logged(string fragment) => Log.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int CountLogged(string fragment) => Log.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void ClearLog() { lock (log) log.Clear(); }

    /// <summary>Steps <paramref name="frames"/> frames of the fixed frame time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Runtime.Clock.Time + seconds - 1e-9;
        do Runtime.Step(FrameTime); while (Runtime.Clock.Time < end);
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Audio.Dispose();
        current.Dispose();
        logEntry.Dispose();
        if (TempDirectory.Contains("kestrom-test-"))
        {
            try { Directory.Delete(TempDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

public sealed class HeadlessHostOptions
{
    public IPreferencesStore? Preferences { get; init; }
    public IResourceStore? Resources { get; init; }

    /// <summary>Another disk writer than the host's virtual one (a real background writer).</summary>
    public IDiskWriter? DiskWriter { get; init; }
    public string? DataDirectory { get; init; }
    public bool DevelopmentBuild { get; init; } = true;
    public double FrameTime { get; init; } = HeadlessHost.DefaultFrameTime;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>A stepped host clock: the audio thread stamps every block with it, so live hits land on their stamps'
    /// samples. The test sets it to each block's time as a sound card would pull it.</summary>
    public VirtualHostClock? HostClock { get; init; }

    /// <summary>Run once the runtime and its audio are up: the game registers its templates here.</summary>
    public Action<Runtime>? Install { get; init; }
}
