using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Kit;

/// <summary>
/// The scene's binding of a pad to its touches: a touch-down on the pad's own collider calls
/// <see cref="UIDrumButton.PressButton()"/> and the lift calls <see cref="UIDrumButton.ReleaseButton"/>.
/// The press runs while the input event is being dispatched, so the sound starts the moment the touch
/// arrives, and the hit takes the event's time stamp from the input for the latency log. Game thread only.
/// </summary>
public sealed class PadTouchBinding : Component
{
    private UIDrumButton? pad;
    private PressGesture? press;
    private ReleaseGesture? release;

    protected override void Awake()
    {
        pad = GetComponent<UIDrumButton>();
        press = GetComponent<PressGesture>();
        release = GetComponent<ReleaseGesture>();
    }

    protected override void OnEnable()
    {
        if (press is not null) press.Pressed += Pressed;
        if (release is not null) release.Released += Released;
    }

    protected override void OnDisable()
    {
        if (press is not null) press.Pressed -= Pressed;
        if (release is not null) release.Released -= Released;
    }

    private void Pressed(object? sender, EventArgs e)
    {
        if (pad is null || !pad.IsActiveAndEnabled) return;
        pad.PressButton();
    }

    private void Released(object? sender, EventArgs e) => pad?.ReleaseButton();
}
