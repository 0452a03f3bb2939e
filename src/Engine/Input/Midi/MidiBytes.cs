namespace Kestrom.Engine.Input.Midi;

/// <summary>
/// A raw byte source's side of the inbox: bytes go through one <see cref="MidiParser"/> and every message
/// it completes is posted, stamped with the time its bytes were read. One per stream, on its reading thread.
/// </summary>
public sealed class MidiBytes(MidiInbox inbox)
{
    private readonly MidiParser parser = new();

    /// <summary>Parses and posts <paramref name="bytes"/>, read at <paramref name="timestampNs"/> (0 = now).</summary>
    public void Write(ReadOnlySpan<byte> bytes, long timestampNs = 0)
    {
        if (timestampNs == 0) timestampNs = inbox.Now();
        foreach (var b in bytes)
            if (parser.Push(b, timestampNs, out var e)) inbox.Post(e);
    }

    /// <summary>The stream was closed and opened again: a message cut in half by that is not completed by the next bytes.</summary>
    public void Restart() => parser.Reset();
}
