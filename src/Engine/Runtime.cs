using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using SceneT = Kestrom.Engine.Scene.Scene;

namespace Kestrom.Engine;

/// <summary>
/// One engine instance: the scene, the frame clock, timed routines, templates, resources, preferences
/// and platform services. The host (desktop, test or offline export) creates it, makes it current on the
/// thread that runs it (<see cref="MakeCurrent"/>) and steps frames. Several can live in one process, each on
/// a thread of its own: a running kit and an export on a worker, or two tests at once. One frame:
/// <list type="number">
/// <item>input: <see cref="InputPhase"/> (gesture recognisers raise their events, handlers run);</item>
/// <item>first-activation calls for components that have not had one, then every-frame calls;</item>
/// <item>routines waiting for the next frame, for seconds or for a condition resume;</item>
/// <item>late-step calls;</item>
/// <item>draw: <see cref="DrawPhase"/>;</item>
/// <item>routines waiting for the end of the frame resume; pending destructions happen.</item>
/// </list>
/// Game thread only: the thread that created it, or the one bound with <see cref="BindGameThread"/>;
/// debug builds assert it.
/// </summary>
public sealed class Runtime
{
    // Flowed, not thread-static: what a runtime's thread starts (a loader task, a worker, an awaited
    // continuation in a test) still answers the runtime it came from; another runtime's thread never does.
    private static readonly AsyncLocal<Runtime?> current = new();

    private readonly ThreadAffinity gameThread = new("engine runtime");

    private readonly List<Component> live = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> frameList = new();
    private readonly List<SceneObject> pendingDestroyObjects = new();
    private readonly List<Component> pendingDestroyComponents = new();
    private readonly Dictionary<Type, object> services = new();

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Clock = new FrameClock();
        Routines = new RoutineScheduler(Clock);
        Resources = options.Resources;
        Templates = new TemplateRegistry();
        Preferences = options.Preferences;
        DiskWriter = options.DiskWriter ?? new BackgroundDiskWriter();
        Platform = options.Platform;
        Places = options.Places;
        Scene = new SceneT(this, "Main");
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
    }

    /// <summary>The runtime of the calling thread (and of the work it started), as its host made current.
    /// For the static facades only: a component reaches its own through <see cref="Component.Runtime"/>.</summary>
    public static Runtime Current => current.Value ?? throw new InvalidOperationException("No engine runtime is running on this thread.");

    public static bool HasCurrent => current.Value is not null;

    /// <summary>Makes this runtime current for the calling thread and what it starts from now on. Disposing
    /// the answer gives back the one current before (unless it has been shut down since), so a host made
    /// inside another one's run leaves the outer one current again.</summary>
    public IDisposable MakeCurrent()
    {
        var previous = current.Value;
        current.Value = this;
        return new CurrentScope(this, previous);
    }

    private sealed class CurrentScope(Runtime runtime, Runtime? previous) : IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(current.Value, runtime)) current.Value = previous is { IsShutDown: false } ? previous : null;
        }
    }

    /// <summary>True once <see cref="Shutdown"/> ran.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Makes the calling thread this runtime's game thread (a host that builds on one thread and runs
    /// frames on another).</summary>
    public void BindGameThread() => gameThread.Bind();

    /// <summary>Throws in debug builds when called from a thread other than the game thread.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    public void CheckGameThread() => gameThread.Check();

    public RuntimeOptions Options { get; }
    public FrameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public IResourceStore Resources { get; }
    public TemplateRegistry Templates { get; }
    public IPreferencesStore Preferences { get; }

    /// <summary>Runs the game's waits for the disk off this thread; their outcomes come back at the start of a frame.</summary>
    public IDiskWriter DiskWriter { get; }

    /// <summary>How long a quit waits for writes still under way (a song being saved) before it goes on
    /// without them: long enough for an fsync on a slow USB stick, short enough for a hung disk.</summary>
    public static readonly TimeSpan ShutdownDiskWait = TimeSpan.FromSeconds(10);
    public IPlatformServices Platform { get; }
    public PersistentPlaces Places { get; }
    public SceneT Scene { get; private set; }
    public Screen Screen { get; }

    /// <summary>Frame phase 1. The input system installs itself here.</summary>
    public event Action? InputPhase;

    /// <summary>Frame phase 5. The renderer installs itself here.</summary>
    public event Action? DrawPhase;

    /// <summary>Raised at the very end of every frame, after destructions (layout watchers, the host).</summary>
    public event Action? FrameEnded;

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Engine subsystems registered by type (camera registry, input, audio, ...).</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> and kept on first use.</summary>
    public T ServiceOrAdd<T>(Func<Runtime, T> create) where T : class
    {
        var service = GetService<T>();
        if (service is null)
        {
            service = create(this);
            SetService(service);
        }
        return service;
    }

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}.");

    /// <summary>Creates an object from the template at <paramref name="path"/> as a scene root (or a child
    /// of <paramref name="parent"/>); its creation steps run inside this call. Null if there is no template.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        CheckGameThread();
        var obj = Templates.Build(path);
        if (obj is null) return null;
        if (parent is null) Scene.Add(obj);
        else obj.SetParent(parent);
        return obj;
    }

    /// <summary>Adds a detached tree to the scene (or under a parent) and wakes it.</summary>
    public SceneObject Add(SceneObject obj, SceneObject? parent = null)
    {
        CheckGameThread();
        if (parent is null) Scene.Add(obj);
        else obj.SetParent(parent);
        return obj;
    }

    /// <summary>Marks a root object to survive scene changes.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "Scene lifetime belongs to the running instance beside Add, Destroy and LoadScene; the game calls it through the runtime it runs in.")]
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Root;
        root.Persistent = true;
    }

    /// <summary>Replaces the scene: every object not marked persistent is destroyed at once, then
    /// <paramref name="build"/> adds the new scene's content.</summary>
    public void LoadScene(Action<SceneT> build)
    {
        CheckGameThread();
        foreach (var r in Scene.Roots.ToArray())
            if (!r.Persistent) DestroyNow(r);
        build(Scene);
        SceneLoaded?.Invoke(Scene);
    }

    /// <summary>Raised after <see cref="LoadScene"/> has built the new scene's content.</summary>
    public event Action<SceneT>? SceneLoaded;

    /// <summary>Destroys the object at the end of the frame (at once outside a frame).</summary>
    public void Destroy(SceneObject obj)
    {
        CheckGameThread();
        if (obj.IsDestroyed) return;
        if (!InFrame) { DestroyNow(obj); return; }
        if (!pendingDestroyObjects.Contains(obj)) pendingDestroyObjects.Add(obj);
    }

    public void Destroy(Component c)
    {
        CheckGameThread();
        if (c.destroyed) return;
        if (!InFrame) { DestroyComponentNow(c); return; }
        if (!pendingDestroyComponents.Contains(c)) pendingDestroyComponents.Add(c);
    }

    /// <summary>
    /// Runs the input phase between frames, the moment events arrive: an instrument must answer a press
    /// at once, not at the next displayed frame. Destructions it asks for wait for the end of the next frame.
    /// </summary>
    public void DispatchInputNow()
    {
        CheckGameThread();
        if (InFrame) return;
        InFrame = true;
        try { Guarded("input", InputPhase); }
        finally { InFrame = false; }
    }

    /// <summary>Steps one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(double deltaTime)
    {
        CheckGameThread();
        InFrame = true;
        try
        {
            Clock.BeginFrame(deltaTime);
            // 0. writes that reached the disk since the last frame hand their outcomes back.
            try { DiskWriter.DeliverCompleted(); }
            catch (Exception e) { Logger.Error($"The disk writer failed: {e.Message}"); }
            Guarded("input", InputPhase);

            // 2. first activation, then every frame.
            RunPendingStarts();
            frameList.Clear();
            frameList.AddRange(live);
            // Hooks are called directly, not through Guard's delegate: a delegate per component per frame
            // would be the frame's only garbage.
            foreach (var c in frameList)
                if (c.isLiveEnabled && c.started)
                {
                    try { c.Update(); }
                    catch (Exception e) { HookFailed(c, "Update", e); }
                }

            // 3. routines.
            Routines.ResumeFrameWaits();

            // 4. late step.
            frameList.Clear();
            frameList.AddRange(live);
            foreach (var c in frameList)
                if (c.isLiveEnabled && c.started)
                {
                    try { c.LateUpdate(); }
                    catch (Exception e) { HookFailed(c, "LateUpdate", e); }
                }

            // 5. draw.
            Guarded("draw", DrawPhase);

            // 6. end of frame.
            Routines.ResumeEndOfFrame();
            FlushDestroys();
        }
        finally { InFrame = false; }
        Guarded("frame end", FrameEnded);
        // The store starts its deferred write here without waiting for the disk; a store that throws all
        // the same must not end the frame loop.
        try { Preferences.FlushIfDue(); }
        catch (Exception e) { Logger.Error($"The preferences store failed: {e.Message}"); }
    }

    private void RunPendingStarts()
    {
        // Components enabled by a Start call get theirs in the same pass, before any Update, as scene content does.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.destroyed) continue;
                if (!c.isLiveEnabled) continue; // it gets its call when it is next enabled
                c.started = true;
                Guard(c, "Start", c.Start);
            }
        }
    }

    internal void QueueStart(Component c)
    {
        if (!pendingStart.Contains(c)) pendingStart.Add(c);
    }

    internal void Track(Component c) => live.Add(c);

    private void FlushDestroys()
    {
        while (pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            var objs = pendingDestroyObjects.ToArray();
            pendingDestroyObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
            var comps = pendingDestroyComponents.ToArray();
            pendingDestroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToArray();
        // Disable first (while the tree is still whole), then destroy, children before parents' removal.
        obj.SetActiveForDestroy();
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.destroyed) continue;
                Routines.StopAll(c);
                c.destroyed = true;
                if (c.awoken) Guard(c, "OnDestroy", c.OnDestroy);
                live.Remove(c);
                pendingStart.Remove(c);
            }
            o.IsDestroyed = true;
        }
        obj.DetachForDestroy();
        Scene.RemoveRoot(obj);
        foreach (var o in all) o.Scene = null;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        var o = c.SceneObject;
        if (c.isLiveEnabled) { c.isLiveEnabled = false; Guard(c, "OnDisable", c.OnDisable); }
        Routines.StopAll(c);
        c.destroyed = true;
        if (c.awoken) Guard(c, "OnDestroy", c.OnDestroy);
        live.Remove(c);
        pendingStart.Remove(c);
        o.RemoveComponent(c);
    }

    internal static void Guard(Component c, string hook, Action call)
    {
        try { call(); }
        catch (Exception e) { HookFailed(c, hook, e); }
    }

    // One faulty component must not stop the frame loop: log and go on, as engines do.
    private static void HookFailed(Component c, string hook, Exception e) =>
        Logger.Error($"{c.GetType().Name}.{hook} on {c.SceneObject?.Path}: {e}");

    private static void Guarded(string phase, Action? call)
    {
        if (call is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(call)) // no array per frame, unlike GetInvocationList
        {
            try { d(); }
            catch (Exception e) { Logger.Error($"Frame {phase} handler failed: {e}"); }
        }
    }

    /// <summary>Tears the instance down: destroys every object (persistent ones too) and stops every routine.</summary>
    public void Shutdown()
    {
        CheckGameThread();
        WaitForDiskWrites();
        foreach (var r in Scene.Roots.ToArray()) DestroyNow(r);
        Routines.Clear();
        try
        {
            Preferences.Save();
            Preferences.Flush();
        }
        catch (Exception e) { Logger.Error($"The preferences store failed at shutdown: {e.Message}"); }
        IsShutDown = true;
    }

    // A song saved just before the window closed is still on its way to the disk: quitting now would lose
    // the take the player was told is being saved.
    private void WaitForDiskWrites()
    {
        int pending;
        try { pending = DiskWriter.Pending; }
        catch (Exception e) { Logger.Error($"The disk writer failed at shutdown: {e.Message}"); return; }
        if (pending == 0) return;
        Logger.Info($"Waiting up to {ShutdownDiskWait.TotalSeconds:0} s for {pending} {(pending == 1 ? "write" : "writes")} still on {(pending == 1 ? "its" : "their")} way to the disk before quitting.");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool done;
        try { done = DiskWriter.WaitIdle(ShutdownDiskWait); }
        catch (Exception e) { Logger.Error($"The disk writer failed at shutdown: {e.Message}"); return; }
        if (done) Logger.Info($"The writes reached the disk after {watch.Elapsed.TotalMilliseconds:0} ms.");
        else Logger.Error($"{DiskWriter.Pending} {(DiskWriter.Pending == 1 ? "write has" : "writes have")} not reached the disk after {ShutdownDiskWait.TotalSeconds:0} s; quitting without waiting longer.");
    }
}
