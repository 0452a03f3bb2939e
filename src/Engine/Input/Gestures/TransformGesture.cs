using System.Numerics;

namespace Kestrom.Engine.Input.Gestures;

/// <summary>
/// Pan: once the first touch on the object has moved more than <see cref="Threshold"/> window pixels from
/// where it began, reports <see cref="TransformStarted"/> and <see cref="Transformed"/>, then
/// <see cref="Transformed"/> at every further move and <see cref="TransformCompleted"/> when it ends.
/// </summary>
public sealed class TransformGesture : GestureRecognizer
{
    private Touch? touch;
    private bool panning;

    /// <summary>Window pixels a touch travels before it counts as a pan (a tap wobbles a few pixels).</summary>
    public float Threshold { get; set; } = 8f;

    /// <summary>Movement since the previous report, window pixels.</summary>
    public Vector2 DeltaPosition { get; private set; }

    public bool IsTransforming => panning;

    public event EventHandler? TransformStarted;
    public event EventHandler? Transformed;
    public event EventHandler? TransformCompleted;

    protected override void OnTouchBegan(Touch t)
    {
        if (touch is not null) return;
        touch = t;
        panning = false;
    }

    protected override void OnTouchMoved(Touch t)
    {
        if (!ReferenceEquals(t, touch)) return;
        if (!panning)
        {
            if (Vector2.Distance(t.Position, t.StartPosition) <= Threshold) return;
            panning = true;
            DeltaPosition = t.Position - t.StartPosition;
            Track(t);
            Raise(TransformStarted);
            if (!panning || !IsActiveAndEnabled) return;
            Raise(Transformed);
            return;
        }
        DeltaPosition = t.Position - t.PreviousPosition;
        Track(t);
        Raise(Transformed);
    }

    protected override void OnTouchEnded(Touch t, bool cancelled)
    {
        if (!ReferenceEquals(t, touch)) return;
        touch = null;
        bool was = panning;
        panning = false;
        if (was) Raise(TransformCompleted);
    }

    protected override void ResetState()
    {
        touch = null;
        panning = false;
    }
}
