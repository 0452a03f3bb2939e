using static Kestrom.Desktop.Midi.LibAsound;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// An open ALSA sequencer client with one input port: owns the handle and the info records it queries
/// with, and frees them on <see cref="Dispose"/>. Used by one thread at a time (the MIDI thread, after
/// the opening thread hands it over).
/// </summary>
internal sealed unsafe class AlsaSequencer : IDisposable
{
    private nint handle;
    private nint clientInfo;
    private nint portInfo;
    private PollFd[] fds = [];
    private PollFd[] waitSet = [];      // the sequencer's descriptors and a wake's, for the MIDI thread's poll

    private AlsaSequencer(nint handle) => this.handle = handle;

    public int ClientId { get; private set; }
    public int Port { get; private set; }

    /// <summary>Opens a client named <paramref name="name"/> with an input port of the same name that
    /// anyone may connect to, or says why not. <see cref="DllNotFoundException"/> reaches the caller.</summary>
    public static AlsaSequencer? Open(string name, out string? why)
    {
        int err = snd_seq_open(out var h, "default", OpenInput, NonBlock);
        if (err < 0) { why = $"cannot open the ALSA sequencer: {Error(err)}"; return null; }
        var seq = new AlsaSequencer(h);
        try
        {
            snd_seq_set_client_name(h, name);
            int port = snd_seq_create_simple_port(h, name, CapWrite | CapSubsWrite, TypeMidiGeneric | TypeApplication);
            if (port < 0) { why = $"cannot create the sequencer port: {Error(port)}"; seq.Dispose(); return null; }
            seq.Port = port;
            seq.ClientId = snd_seq_client_id(h);
            if (snd_seq_client_info_malloc(out seq.clientInfo) < 0 || snd_seq_port_info_malloc(out seq.portInfo) < 0)
            {
                why = "out of memory for the sequencer's info records";
                seq.Dispose();
                return null;
            }
            int n = snd_seq_poll_descriptors_count(h, PollIn);
            seq.fds = new PollFd[Math.Max(1, n)];
            int filled;
            fixed (PollFd* p = seq.fds) filled = snd_seq_poll_descriptors(h, p, (uint)seq.fds.Length, PollIn);
            if (filled <= 0) { why = "the sequencer gave no descriptor to wait on"; seq.Dispose(); return null; }
            if (filled < seq.fds.Length) Array.Resize(ref seq.fds, filled);
            why = null;
            return seq;
        }
        catch
        {
            seq.Dispose();
            throw;
        }
    }

    /// <summary>Subscribes our port to the system's announcements of ports coming and going.</summary>
    public int ListenToAnnouncements() => snd_seq_connect_from(handle, Port, ClientSystem, PortSystemAnnounce);

    public int ConnectFrom(int client, int port) => snd_seq_connect_from(handle, Port, client, port);

    /// <summary>Every port that can be read and subscribed to, except ours and the system's.</summary>
    public List<(int Client, int Port, string Name)> ReadablePorts()
    {
        var list = new List<(int, int, string)>();
        snd_seq_client_info_set_client(clientInfo, -1);
        while (snd_seq_query_next_client(handle, clientInfo) >= 0)
        {
            int client = snd_seq_client_info_get_client(clientInfo);
            if (client == ClientSystem || client == ClientId) continue;
            snd_seq_port_info_set_client(portInfo, client);
            snd_seq_port_info_set_port(portInfo, -1);
            while (snd_seq_query_next_port(handle, portInfo) >= 0)
            {
                int port = snd_seq_port_info_get_port(portInfo);
                if (IsReadable(snd_seq_port_info_get_capability(portInfo))) list.Add((client, port, Describe(client, port)));
            }
        }
        return list;
    }

    /// <summary>The port's description for the log, and whether we should connect to it.</summary>
    public bool IsReadablePort(int client, int port, out string name)
    {
        name = $"{client}:{port}";
        if (client == ClientSystem || client == ClientId) return false;
        if (snd_seq_get_any_port_info(handle, client, port, portInfo) < 0) return false;
        bool haveClient = snd_seq_get_any_client_info(handle, client, clientInfo) >= 0;
        name = Describe(client, port, haveClient);
        return IsReadable(snd_seq_port_info_get_capability(portInfo));
    }

    private static bool IsReadable(uint caps) =>
        (caps & (CapRead | CapSubsRead)) == (CapRead | CapSubsRead) && (caps & CapNoExport) == 0;

    /// <summary>The log's name of the port whose records are filled in now: the port's always, the
    /// client's when <paramref name="haveClient"/> (both are, while <see cref="ReadablePorts"/> walks them).</summary>
    private string Describe(int client, int port, bool haveClient = true)
    {
        string portName = Text(snd_seq_port_info_get_name(portInfo));
        string clientName = "";
        string kind = "software";
        if (haveClient)
        {
            clientName = Text(snd_seq_client_info_get_name(clientInfo));
            if (snd_seq_client_info_get_type(clientInfo) == KernelClient) kind = "hardware";
        }
        return $"\"{clientName}\" / \"{portName}\" ({client}:{port}, {kind})";
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> (-1: for ever) for input or for <paramref name="wake"/>; true if
    /// there may be input. A wake is taken back before it returns.</summary>
    public bool Wait(int timeoutMs, PollWake wake)
    {
        if (waitSet.Length != fds.Length + 1)
        {
            waitSet = new PollFd[fds.Length + 1];
            fds.CopyTo(waitSet, 0);
        }
        for (int i = 0; i < waitSet.Length; i++) waitSet[i].Revents = 0;
        waitSet[^1] = new PollFd { Fd = wake.Fd, Events = PollIn };
        int n;
        fixed (PollFd* p = waitSet) n = poll(p, (nuint)waitSet.Length, timeoutMs);
        if (n <= 0) return false;
        if ((waitSet[^1].Revents & PollIn) != 0) wake.Clear();
        for (int i = 0; i < fds.Length; i++) if (waitSet[i].Revents != 0) return true;
        return false;
    }

    /// <summary>The next waiting event, or false when there is none (or the input overran; the next read goes on).</summary>
    public bool TryRead(out SeqEvent ev)
    {
        int r = snd_seq_event_input(handle, out var p);
        if (r < 0 || p is null) { ev = default; return false; }
        ev = *p;
        return true;
    }

    public void Dispose()
    {
        if (portInfo != 0) { snd_seq_port_info_free(portInfo); portInfo = 0; }
        if (clientInfo != 0) { snd_seq_client_info_free(clientInfo); clientInfo = 0; }
        // Nothing to do about a close that fails at shutdown: the kernel frees the client with the process.
        if (handle != 0) { _ = snd_seq_close(handle); handle = 0; }
    }
}
