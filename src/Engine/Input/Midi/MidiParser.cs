namespace Kestrom.Engine.Input.Midi;

/// <summary>
/// Turns a raw MIDI byte stream (a device node, a FIFO, a driver's packets) into <see cref="MidiEvent"/>s,
/// one byte at a time, without allocating. It follows the wire rules a cheap cable or a busy module
/// tests: running status; system real-time bytes (clock, active sensing, ...) may sit inside any message
/// and are dropped without disturbing it; a system-exclusive dump of any length is skipped up to its end
/// or to the next status byte; system common messages cancel running status. A byte that does not fit
/// (a data byte with no status, a status byte cutting a message short) costs at most the message it
/// broke: the next complete message always comes through. One parser per stream; not thread-safe.
/// </summary>
public sealed class MidiParser
{
    private byte status;      // running status: the channel status the next data bytes belong to, 0 if none
    private int needed;       // data bytes the current message takes
    private int have;         // data bytes collected so far
    private byte data1;
    private int skipping;     // data bytes of a system common message still to drop
    private bool inSysex;

    /// <summary>Bytes that fitted nowhere and were dropped (a data byte without a status, a cut message).</summary>
    public long DroppedBytes { get; private set; }

    /// <summary>Feeds one byte; true when it completes a message of a kind the kit listens to.</summary>
    public bool Push(byte b, long timestampNs, out MidiEvent message)
    {
        message = default;
        if (b >= 0xF8) return false; // real-time: may interleave anything, changes nothing
        if (b >= 0x80)
        {
            if (have > 0) DroppedBytes += have; // a status byte cut the message short
            have = 0;
            inSysex = false;
            skipping = 0;
            if (b < 0xF0)
            {
                status = b;
                needed = (b & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
                return false;
            }
            status = 0; // system common and sysex cancel running status
            switch (b)
            {
                case 0xF0: inSysex = true; break;
                case 0xF1: case 0xF3: skipping = 1; break;
                case 0xF2: skipping = 2; break;
                // 0xF6 (tune request) and 0xF7 (end of exclusive) stand alone; 0xF4 and 0xF5 are undefined.
            }
            return false;
        }
        if (inSysex) return false;
        if (skipping > 0) { skipping--; return false; }
        if (status == 0) { DroppedBytes++; return false; }
        if (have == 0 && needed == 2) { data1 = b; have = 1; return false; }
        have = 0;
        int channel = status & 0x0F;
        switch (status & 0xF0)
        {
            case 0x90: message = MidiEvent.NoteOn(channel, data1, b, timestampNs); return true;
            case 0x80: message = MidiEvent.NoteOff(channel, data1, timestampNs); return true;
            case 0xB0: message = MidiEvent.Controller(channel, data1, b, timestampNs); return true;
            case 0xA0: message = MidiEvent.PolyAftertouch(channel, data1, b, timestampNs); return true;
            default: return false; // program change, channel pressure, pitch bend: complete, not for the kit
        }
    }

    /// <summary>Forgets any message in progress and running status (a stream that was closed and opened again).</summary>
    public void Reset()
    {
        status = 0;
        have = 0;
        skipping = 0;
        inSysex = false;
    }
}
