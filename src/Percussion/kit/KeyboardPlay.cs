using Kestrom.Engine;
using Kestrom.Engine.Input;
using Kestrom.Engine.Scene;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Kit;

/// <summary>
/// Plays the pads from the computer keyboard (<see cref="KeyboardMap"/>). It listens to the input
/// service's key event, so a key is played the moment the event is dispatched (not at the next frame's
/// poll), with the event's time stamp. Several keys at once each play; the keyboard's auto-repeat does not.
/// A key goes through the pad's <see cref="UIDrumButton.PressButton()"/>, exactly as a touch does, and
/// reaches only a pad a touch could reach (active, enabled, not held by its volume slider, not covered).
/// Sits on the kit's root. Game thread only.
/// </summary>
public sealed class KeyboardPlay : Component
{
    private readonly UIDrumButton?[] padOfKey = new UIDrumButton?[Keys.Count];
    private InputService? input;

    protected override void Awake()
    {
        foreach (var (name, keys) in KeyboardMap.Default)
        {
            var pad = SceneObject.Find(name)?.GetComponent<UIDrumButton>();
            if (pad is null)
            {
                Log.LogW($"Keyboard: the kit has no pad \"{name}\"; its keys play nothing.");
                continue;
            }
            foreach (var k in keys) padOfKey[(int)k] = pad;
        }
    }

    protected override void OnEnable()
    {
        input = InputService.Install(Runtime);
        input.KeyPressed += KeyPressed;
        input.KeyReleased += KeyReleased;
    }

    protected override void OnDisable()
    {
        if (input is null) return;
        input.KeyPressed -= KeyPressed;
        input.KeyReleased -= KeyReleased;
    }

    private KitCovers? covers;

    /// <summary>True while something covers the kit (<see cref="KitCovers"/>): keys then play nothing.</summary>
    public bool Suspended => (covers ??= KitCovers.Of(Runtime)).Covered;

    /// <summary>The pad a key plays, or null.</summary>
    public UIDrumButton? PadOf(Key key) => Keys.IsValid(key) ? padOfKey[(int)key] : null;

    private void KeyPressed(Key key, bool repeat, long timestampNs)
    {
        if (repeat || Suspended) return;
        var pad = PadOf(key);
        if (pad is null || !pad.TakesPresses) return;
        pad.PressButton();
    }

    private void KeyReleased(Key key, long timestampNs) => PadOf(key)?.ReleaseButton();
}
