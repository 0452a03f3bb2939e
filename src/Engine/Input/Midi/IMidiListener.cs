namespace Kestrom.Engine.Input.Midi;

/// <summary>
/// Hears every MIDI event on the thread that posts it, the moment it is stamped and before the game thread can see
/// it: what must not wait for a frame (a drum's sound) is decided here. Called on MIDI threads (with several
/// devices, possibly on two at once); it must be thread-safe, must not block, allocate or throw, and must never
/// touch the scene.
/// </summary>
public interface IMidiListener
{
    void Heard(in MidiEvent e);
}
