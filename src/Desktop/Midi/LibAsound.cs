/*
 * Binds the C functions, flag values and two memory layouts through which AlsaSequencer finds MIDI
 * ports, subscribes to them and reads their events. A session opens a handle, creates a port,
 * allocates the info records and fetches the poll descriptors, then alternates poll with
 * snd_seq_event_input. Handles and records cross as bare nint values, so the caller must pair each
 * open or malloc with its close or free. A negative result from a libasound call is an error code,
 * which Error turns into text.
 */
using System.Runtime.InteropServices;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// The few libasound sequencer calls the kit uses, raw. Only <see cref="AlsaSequencer"/> calls them; a
/// missing library shows up as <see cref="DllNotFoundException"/> on the first call.
/// </summary>
internal static unsafe partial class LibAsound
{
    private const string Lib = "libasound.so.2";

    public const int OpenInput = 2;          // SND_SEQ_OPEN_INPUT
    /// <summary>
    /// With this mode snd_seq_event_input returns a negative code on an empty queue instead of
    /// blocking, so the waiting is left to poll.
    /// </summary>
    public const int NonBlock = 1;           // SND_SEQ_NONBLOCK
    public const int ClientSystem = 0;       // SND_SEQ_CLIENT_SYSTEM
    public const int PortSystemAnnounce = 1; // SND_SEQ_PORT_SYSTEM_ANNOUNCE
    public const int KernelClient = 2;       // SND_SEQ_KERNEL_CLIENT: a hardware driver

    /// <summary>
    /// Bits to be combined: a port with CapRead | CapSubsRead (1 + 32 = 33) passes AlsaSequencer's
    /// IsReadable, while 161 fails because CapNoExport (128) is set too.
    /// </summary>
    public const uint CapRead = 1 << 0, CapWrite = 1 << 1, CapSubsRead = 1 << 5, CapSubsWrite = 1 << 6, CapNoExport = 1 << 7;
    public const uint TypeMidiGeneric = 1 << 1, TypeApplication = 1 << 20;

    // snd_seq_event_type
    public const byte EventNoteOn = 6, EventNoteOff = 7, EventKeyPress = 8, EventController = 10;
    public const byte EventPortStart = 63, EventPortExit = 64;

    /// <summary>snd_seq_event_t: 28 bytes, the data union at 16 (note: channel, note, velocity; control:
    /// channel, 3 unused, param at 20, value at 24; addr: client, port).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 28)]
    public struct SeqEvent
    {
        [FieldOffset(0)] public byte Type;
        [FieldOffset(12)] public byte SourceClient;
        [FieldOffset(13)] public byte SourcePort;
        /// <summary>
        /// Shares its byte with AddrClient, as Note does with AddrPort, so Type must be checked
        /// before either is read.
        /// </summary>
        [FieldOffset(16)] public byte Channel;      // note and control
        [FieldOffset(17)] public byte Note;
        [FieldOffset(18)] public byte Velocity;
        [FieldOffset(20)] public uint Param;
        [FieldOffset(24)] public int Value;
        [FieldOffset(16)] public byte AddrClient;   // port start / exit
        [FieldOffset(17)] public byte AddrPort;
    }

    /// <summary>
    /// Must keep the layout of C's struct pollfd, 4 + 2 + 2 bytes, because a pinned array of these
    /// is passed to native code as it is.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    public const short PollIn = 1;

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_open(out nint handle, string name, int streams, int mode);

    [LibraryImport(Lib)]
    public static partial int snd_seq_close(nint handle);

    [LibraryImport(Lib)]
    public static partial int snd_seq_client_id(nint handle);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_set_client_name(nint handle, string name);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int snd_seq_create_simple_port(nint handle, string name, uint caps, uint type);

    [LibraryImport(Lib)]
    public static partial int snd_seq_connect_from(nint handle, int myPort, int srcClient, int srcPort);

    /// <summary>
    /// The pointer leads into the library's own buffer: TryRead copies the event out at once, and
    /// it must not be freed.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int snd_seq_event_input(nint handle, out SeqEvent* ev);

    [LibraryImport(Lib)]
    public static partial int snd_seq_poll_descriptors_count(nint handle, short events);

    /// <summary>
    /// The space argument counts array elements, not bytes; the result is how many were filled, to
    /// which Open trims its array.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int snd_seq_poll_descriptors(nint handle, PollFd* fds, uint space, short events);

    /// <summary>
    /// Returned as nint because the text belongs to the library; a string return type would make
    /// the marshaller free it.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial nint snd_strerror(int error);

    [LibraryImport(Lib)]
    public static partial int snd_seq_client_info_malloc(out nint info);

    [LibraryImport(Lib)]
    public static partial void snd_seq_client_info_free(nint info);

    [LibraryImport(Lib)]
    public static partial void snd_seq_client_info_set_client(nint info, int client);

    [LibraryImport(Lib)]
    public static partial int snd_seq_client_info_get_client(nint info);

    [LibraryImport(Lib)]
    public static partial int snd_seq_client_info_get_type(nint info);

    [LibraryImport(Lib)]
    public static partial nint snd_seq_client_info_get_name(nint info);

    /// <summary>
    /// Moves the record on to the next client above the id it holds, so seeding it with -1 starts
    /// the walk at client 0; a negative result ends it.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int snd_seq_query_next_client(nint handle, nint info);

    [LibraryImport(Lib)]
    public static partial int snd_seq_get_any_client_info(nint handle, int client, nint info);

    [LibraryImport(Lib)]
    public static partial int snd_seq_port_info_malloc(out nint info);

    [LibraryImport(Lib)]
    public static partial void snd_seq_port_info_free(nint info);

    [LibraryImport(Lib)]
    public static partial void snd_seq_port_info_set_client(nint info, int client);

    [LibraryImport(Lib)]
    public static partial void snd_seq_port_info_set_port(nint info, int port);

    [LibraryImport(Lib)]
    public static partial int snd_seq_port_info_get_port(nint info);

    [LibraryImport(Lib)]
    public static partial uint snd_seq_port_info_get_capability(nint info);

    [LibraryImport(Lib)]
    public static partial nint snd_seq_port_info_get_name(nint info);

    [LibraryImport(Lib)]
    public static partial int snd_seq_query_next_port(nint handle, nint info);

    [LibraryImport(Lib)]
    public static partial int snd_seq_get_any_port_info(nint handle, int client, int port, nint info);

    /// <summary>
    /// Gives the number of ready descriptors, 0 on timeout and -1 on failure, so Wait's test for
    /// &gt; 0 treats the last two alike.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    public static partial int poll(PollFd* fds, nuint count, int timeoutMs);

    /// <summary>
    /// The fallback covers a null pointer only: code -12 would then read "error -12".
    /// </summary>
    public static string Error(int code) => Marshal.PtrToStringUTF8(snd_strerror(code)) ?? $"error {code}";

    public static string Text(nint utf8) => Marshal.PtrToStringUTF8(utf8) ?? "";
}
