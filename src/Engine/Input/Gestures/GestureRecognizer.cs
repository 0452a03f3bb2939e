using System.Numerics;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Input.Gestures;

/// <summary>
/// A touch-gesture recogniser on an object. A touch that begins on the object (or on one of its
/// children, unless <see cref="IgnoreChildren"/>) is handed to every enabled recogniser of the object and
/// its ancestors; each follows it to its end. Disabling a recogniser drops the touches it follows without
/// reporting anything. Events are raised on the game thread with this recogniser as the sender.
/// </summary>
public abstract class GestureRecognizer : Component
{
    private readonly List<Touch> touches = new();

    /// <summary>A touch whose front-most hit is a child object (not this object itself) is not taken.</summary>
    public bool IgnoreChildren { get; set; }

    /// <summary>Where the touch of the latest report is, window pixels.</summary>
    public Vector2 ScreenPosition { get; protected set; }

    public Vector2 PreviousScreenPosition { get; protected set; }

    /// <summary>The touches this recogniser follows now.</summary>
    public int ActiveTouchCount => touches.Count;

    protected IReadOnlyList<Touch> Touches => touches;

    /// <summary>Hit test at <see cref="ScreenPosition"/>: the front-most hit-testable object there, or nothing.</summary>
    public HitData GetScreenPositionHitData()
    {
        return HitTesting.HitTest(Runtime, ScreenPosition);
    }

    internal bool Accepts(Touch t) => !IgnoreChildren || ReferenceEquals(t.StartHit, SceneObject);

    internal void Began(Touch t)
    {
        touches.Add(t);
        PreviousScreenPosition = ScreenPosition;
        ScreenPosition = t.Position;
        OnTouchBegan(t);
    }

    internal void Moved(Touch t)
    {
        if (!touches.Contains(t) || !IsActiveAndEnabled) return;
        OnTouchMoved(t);
    }

    internal void Ended(Touch t, bool cancelled)
    {
        if (!touches.Remove(t) || !IsActiveAndEnabled) return;
        PreviousScreenPosition = ScreenPosition;
        ScreenPosition = t.Position;
        OnTouchEnded(t, cancelled);
    }

    protected void Track(Touch t)
    {
        PreviousScreenPosition = ScreenPosition;
        ScreenPosition = t.Position;
    }

    protected virtual void OnTouchBegan(Touch t) { }
    protected virtual void OnTouchMoved(Touch t) { }
    protected virtual void OnTouchEnded(Touch t, bool cancelled) { }

    /// <summary>Forget every touch (the recogniser was disabled).</summary>
    protected virtual void ResetState() { }

    protected internal override void OnDisable()
    {
        touches.Clear();
        ResetState();
    }

    protected void Raise(EventHandler? handler) => handler?.Invoke(this, EventArgs.Empty);
}
