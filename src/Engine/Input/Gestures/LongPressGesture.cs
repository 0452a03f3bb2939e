using System.Numerics;

namespace Kestrom.Engine.Input.Gestures;

/// <summary>Reports <see cref="LongPressed"/> once when the first touch on the object has been held for
/// <see cref="TimeToPress"/> seconds of the frame clock without moving more than <see cref="DistanceLimit"/>.</summary>
public sealed class LongPressGesture : GestureRecognizer
{
    private Touch? touch;
    private bool fired;

    public double TimeToPress { get; set; } = 0.5;
    public float DistanceLimit { get; set; } = 8f;

    public event EventHandler? LongPressed;

    protected override void OnTouchBegan(Touch t)
    {
        if (touch is not null) return;
        touch = t;
        fired = false;
    }

    protected override void OnTouchMoved(Touch t)
    {
        if (ReferenceEquals(t, touch) && Vector2.Distance(t.Position, t.StartPosition) > DistanceLimit) touch = null;
    }

    protected override void OnTouchEnded(Touch t, bool cancelled)
    {
        if (ReferenceEquals(t, touch)) touch = null;
    }

    protected internal override void Update()
    {
        if (touch is null || fired || !touch.IsActive) return;
        var rt = SceneObject.Scene?.Runtime;
        if (rt is null || rt.Clock.Time - touch.StartTime < TimeToPress - 1e-9) return;
        fired = true;
        Track(touch);
        Raise(LongPressed);
    }

    protected override void ResetState() { touch = null; fired = false; }
}
