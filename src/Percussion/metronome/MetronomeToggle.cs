using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// A settings-style switch for the metronome or its count-in: a press flips the value, and the button shows
/// it (lit when on). It follows the metronome's changes, so a key press shows here too. Game thread only.
/// </summary>
public sealed class MetronomeToggle : Component
{
    public enum Switches { Metronome, CountIn }

    public static readonly Color OnColor = new(1f, 0.72f, 0.2f);
    public static readonly Color OffColor = new(0.35f, 0.35f, 0.38f);

    public Switches which;
    public Metronome? metronome;

    private PressGesture? press;
    private SpriteRenderer? face;

    public bool IsOn => metronome is not null && (which == Switches.Metronome ? metronome.IsOn : metronome.CountInOn);

    protected override void OnEnable()
    {
        metronome ??= SceneObject.Scene?.FindObjectOfType<Metronome>();
        press = SceneObject.GetComponent<PressGesture>();
        face = SceneObject.GetComponent<SpriteRenderer>();
        if (press is not null) press.Pressed += Pressed;
        if (metronome is not null) metronome.Changed += Show;
        Show();
    }

    protected override void OnDisable()
    {
        if (press is not null) press.Pressed -= Pressed;
        if (metronome is not null) metronome.Changed -= Show;
    }

    private void Pressed(object? sender, EventArgs e)
    {
        if (metronome is null) return;
        if (which == Switches.Metronome) metronome.Toggle();
        else metronome.ToggleCountIn();
    }

    private void Show()
    {
        if (face is not null) face.Color = IsOn ? OnColor : OffColor;
    }
}
