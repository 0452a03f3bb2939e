namespace Kestrom.Engine.Input.Gestures;

/// <summary>Reports <see cref="Pressed"/> the moment a touch begins on the object — every touch, so two
/// fingers drumming on one pad give two presses.</summary>
public sealed class PressGesture : GestureRecognizer
{
    public event EventHandler? Pressed;

    protected override void OnTouchBegan(Touch t) => Raise(Pressed);
}
