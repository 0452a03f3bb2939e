using System.Numerics;
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Engine.Input;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    /// <summary>The touch was taken away by the system (window lost, finger cancelled): ends it without a release over anything.</summary>
    PointerCancel,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
    Resize,
    /// <summary>A MIDI message (<see cref="InputEvent.Midi"/>), posted by a MIDI thread through <see cref="Midi.MidiInbox"/>.</summary>
    Midi,
}

/// <summary>
/// One input event as the host delivers it, with its time stamp in nanoseconds on the host's clock
/// (SDL's tick counter on the desktop). Positions are window pixels, y down; the mouse is touch 0.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    long TimestampNs,
    int TouchId = 0,
    Vector2 Position = default,
    Vector2 Wheel = default,
    Key Key = Key.Unknown,
    bool Repeat = false,
    KeyModifiers Modifiers = KeyModifiers.None,
    string? Text = null,
    int Width = 0,
    int Height = 0,
    float PixelDensity = 0f,
    MidiEvent Midi = default);

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
    Gui = 8,
}
