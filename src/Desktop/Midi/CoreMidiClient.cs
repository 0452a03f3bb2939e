using System.Runtime.Versioning;
using static Kestrom.Desktop.Midi.CoreMidiCalls;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// An open CoreMIDI client with one input port: owns both and disposes them on <see cref="Dispose"/>. CoreMIDI
/// calls the notify callback on the run loop of the thread that created the client, so the input's own thread
/// opens, uses and disposes it.
/// </summary>
[SupportedOSPlatform("macos")]
internal sealed unsafe class CoreMidiClient : IDisposable
{
    private uint client;
    private uint port;
    private readonly nint displayName = DisplayNameProperty;

    private CoreMidiClient(uint client) => this.client = client;

    /// <summary>Opens a client and an input port both named <paramref name="name"/>, or says why not.
    /// <see cref="DllNotFoundException"/> reaches the caller.</summary>
    public static CoreMidiClient? Open(string name, delegate* unmanaged<nint, nint, void> notify,
        delegate* unmanaged<nint, nint, nint, void> read, nint refCon, out string? why)
    {
        using var cfName = CoreFoundationString.Create(name);
        int err = MIDIClientCreate(cfName.Ref, notify, refCon, out var c);
        if (err != 0) { why = $"cannot open a CoreMIDI client (OSStatus {err})"; return null; }
        var opened = new CoreMidiClient(c);
        err = MIDIInputPortCreate(c, cfName.Ref, read, refCon, out opened.port);
        if (err != 0)
        {
            why = $"cannot create a CoreMIDI input port (OSStatus {err})";
            opened.Dispose();
            return null;
        }
        why = null;
        return opened;
    }

    /// <summary>The system's sources, which every client sees alike.</summary>
    public static int SourceCount => (int)Math.Min(int.MaxValue, MIDIGetNumberOfSources());

    /// <summary>The source at <paramref name="index"/>, 0 if it went away since it was counted.</summary>
    public static uint Source(int index) => MIDIGetSource((nuint)index);

    /// <summary>Connects a source to our port; its packets reach the read callback with <paramref name="connRefCon"/>.
    /// Returns the OSStatus.</summary>
    public int Connect(uint source, nint connRefCon) => MIDIPortConnectSource(port, source, connRefCon);

    /// <summary>Disconnects a source; one that has already gone answers with an error, which changes nothing.</summary>
    public void Disconnect(uint source) => _ = MIDIPortDisconnectSource(port, source);

    public string NameOf(uint endpoint)
    {
        if (MIDIObjectGetStringProperty(endpoint, displayName, out var name) != 0 || name == 0) return $"source {endpoint}";
        using var owned = CoreFoundationString.Own(name);
        return $"\"{owned}\"";
    }

    public void Dispose()
    {
        if (port != 0) _ = MIDIPortDispose(port);
        if (client != 0) _ = MIDIClientDispose(client);
        port = 0;
        client = 0;
    }
}
