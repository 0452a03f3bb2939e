using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls the hooks in this order:
/// <list type="number">
/// <item><see cref="Awake"/> (created): once, when the object is first active in a live scene —
///   inside instantiation for an active template, or at once when added to an active live object;</item>
/// <item><see cref="OnEnable"/>: each time the component and its object become active and enabled;</item>
/// <item><see cref="Start"/> (first activated): once, before the component's first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> every frame, <see cref="LateUpdate"/> in the late step of every frame;</item>
/// <item><see cref="OnDisable"/>: each time it stops being active and enabled (only after a real enable);</item>
/// <item><see cref="OnDestroy"/>: once, when the object or component is destroyed (at the end of the frame).</item>
/// </list>
/// Hooks are empty; override what you need. Game thread only.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool isLiveEnabled;
    internal bool destroyed;
    private Runtime? runtime;

    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The runtime whose scene this component lives in, bound when it is attached to a live object
    /// (or when its object joins a live scene) and kept after it is destroyed. Every hook runs with it bound;
    /// a detached component has none and throws here (see <see cref="RuntimeOrNull"/>).</summary>
    public Runtime Runtime => runtime ?? throw new InvalidOperationException(
        $"{GetType().Name} on {SceneObject?.Path ?? "no object"} has not joined a live scene, so it has no runtime.");

    /// <summary>The bound runtime, or null while the component has never been in a live scene.</summary>
    public Runtime? RuntimeOrNull => runtime;

    internal void Bind(Runtime to) => runtime = to;

    /// <summary>Short for <see cref="SceneObject"/>: components reach their object often.</summary>
    [SuppressMessage("Naming", "CA1720:Identifier contains type name",
        Justification = "The short name of the component's scene object, as scene code reads it; no consumer confuses it with System.Object.")]
    public SceneObject Object => SceneObject;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and awake.</summary>
    public bool IsActiveAndEnabled => isLiveEnabled;

    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Starts a timed routine owned by this component. On an object that is not active in a live scene (or
    /// on a destroyed component) nothing would ever stop it, since deactivation is what stops routines: it is
    /// refused with a warning and the handle answers done at once, as engines do.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (destroyed || SceneObject is not { ActiveInHierarchy: true, IsLive: true })
        {
            Logger.Warning($"{GetType().Name}: a routine cannot start on {SceneObject?.Path ?? "a detached component"}: " +
                           (destroyed ? "the component is destroyed." : "the object is inactive."));
            return RoutineScheduler.Refused(this);
        }
        return Runtime.Routines.Start(this, body);
    }

    // The runtime that started the routines: a component that never joined a live scene has none to stop.
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        runtime?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => runtime?.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Path ?? "(detached)"}";
}
