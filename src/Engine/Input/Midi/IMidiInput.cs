namespace Kestrom.Engine.Input.Midi;

/// <summary>
/// A source of MIDI events: the ALSA sequencer, a raw device or FIFO, the Windows MIDI devices, or a
/// virtual one in tests. <see cref="Start"/> is called once on the game thread; from then on the source
/// posts to the inbox from its own thread(s) (or, for the virtual one, from whoever feeds it) until it is
/// disposed. A source that cannot open says so in the log and posts nothing; it never throws into the kit.
/// </summary>
public interface IMidiInput : IDisposable
{
    /// <summary>What the log calls it ("ALSA sequencer", the path of a raw device, ...).</summary>
    string Name { get; }

    void Start(MidiInbox inbox);
}
