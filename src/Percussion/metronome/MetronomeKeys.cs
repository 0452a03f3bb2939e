using Kestrom.Engine;
using Kestrom.Engine.Input;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Kit;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// The metronome's keys, beside its controls on the settings panel: M switches the clicks, N the count-in,
/// "-" and "=" (or the keypad's - and +) step the tempo down and up by one (held, the keyboard's own repeat
/// steps on). None of them
/// collide with the pads' keys, R and P of the top panel, or Ctrl+M of MIDI learn, and none acts while a
/// popup owns the keyboard. Game thread only.
/// </summary>
public sealed class MetronomeKeys : Component
{
    public const Key Toggle = Key.M;
    public const Key CountIn = Key.N;
    public const Key Slower = Key.Minus;
    public const Key Faster = Key.Equals;

    private InputService? input;
    private Metronome? metronome;

    protected override void Awake() => metronome = SceneObject.GetComponent<Metronome>();

    protected override void OnEnable()
    {
        input = InputService.Install(Runtime);
        input.KeyPressed += KeyPressed;
    }

    protected override void OnDisable()
    {
        if (input is not null) input.KeyPressed -= KeyPressed;
    }

    // Every popup registers with the kit's covers while it is up, so the covers alone tell; no scene search.
    private bool PopupUp() => SceneObject.Scene?.Runtime is { } runtime && KitCovers.Of(runtime).Covered;

    private void KeyPressed(Key key, bool repeat, long timestampNs)
    {
        if (metronome is null || input is null || input.ControlHeld) return;
        if (key is not (Toggle or CountIn or Slower or Faster or Key.KeypadMinus or Key.KeypadPlus) || PopupUp()) return;
        switch (key)
        {
            case Toggle when !repeat: metronome.Toggle(); break;
            case CountIn when !repeat: metronome.ToggleCountIn(); break;
            case Slower or Key.KeypadMinus: metronome.StepTempo(-1); break;
            case Faster or Key.KeypadPlus: metronome.StepTempo(+1); break;
        }
    }
}
