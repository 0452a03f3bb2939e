namespace Kestrom.Engine.Input.Midi;

/// <summary>
/// The MIDI source of tests: what a test <see cref="Send(ReadOnlySpan{byte}, long)"/>s goes through the same
/// parser and inbox as a real stream's bytes, on the calling thread (or any thread: a test may play the
/// MIDI thread). Nothing arrives before <see cref="Start"/> or after <see cref="Dispose"/>.
/// </summary>
public sealed class VirtualMidiInput : IMidiInput
{
    private MidiBytes? stream;
    private MidiInbox? inbox;

    public string Name => "virtual MIDI input";

    public void Start(MidiInbox inbox)
    {
        this.inbox = inbox;
        stream = new MidiBytes(inbox);
    }

    /// <summary>Raw MIDI bytes, as a cable would carry them, arriving at <paramref name="timestampNs"/> (0 = now).</summary>
    public void Send(ReadOnlySpan<byte> bytes, long timestampNs = 0) => stream?.Write(bytes, timestampNs);

    public void Send(params byte[] bytes) => Send(bytes.AsSpan());

    /// <summary>An event as a driver that parses for us (the ALSA sequencer) would hand it over.</summary>
    public void Post(in MidiEvent e) => inbox?.Post(e);

    public void Dispose()
    {
        stream = null;
        inbox = null;
    }
}
