namespace Kestrom.Percussion.Kit;

/// <summary>
/// How a pad's next press sounds: its loudness as a gain on the pad's own volume (1 = the pad's volume, what
/// touch and keys play) and, for a hit known ahead of time (a replay, the auto-drummer), the audio-clock time
/// (<see cref="Kestrom.Engine.Audio.Mixer.DspTime"/>) at which its sound starts. NaN means "as soon as possible".
/// The picture is pressed on the frame whatever the time: the eye does not see a few milliseconds, the ear does.
/// <see cref="Sounded"/>: the sound has been handed to the mixer already (a MIDI hit, decided on the MIDI thread the
/// moment it arrived, <see cref="Kestrom.Percussion.Kit.Midi.MidiLivePlay"/>): the press does everything a press does
/// but ask for it again; <see cref="DspTime"/> is then when it sounds.
/// </summary>
public readonly record struct PadStrike(float Velocity, double DspTime, bool Sounded = false)
{
    public static readonly PadStrike Now = new(1f, double.NaN);

    public bool IsScheduled => !double.IsNaN(DspTime);
}

/// <summary>
/// Sets a pad's <see cref="PadStrike"/> for the presses made inside it and puts the previous one back at its
/// end, so every entry point (touch press, demo press, the hi-hat's own) plays the strike without a parameter
/// of its own: <c>using (pad.Strike(0.6f, at)) pad.PressButton();</c>. Game thread only.
/// </summary>
public ref struct PadStrikeScope
{
    private readonly UIDrumButton? pad;
    private readonly PadStrike previous;

    internal PadStrikeScope(UIDrumButton pad, PadStrike previous)
    {
        this.pad = pad;
        this.previous = previous;
    }

    public readonly void Dispose() => pad?.RestoreStrike(previous);
}
