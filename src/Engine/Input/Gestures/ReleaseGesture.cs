namespace Kestrom.Engine.Input.Gestures;

/// <summary>Reports <see cref="Released"/> when a touch that began on the object ends, wherever it ends
/// (a cancelled touch is not a release).</summary>
public sealed class ReleaseGesture : GestureRecognizer
{
    public event EventHandler? Released;

    protected override void OnTouchEnded(Touch t, bool cancelled)
    {
        if (!cancelled) Raise(Released);
    }
}
