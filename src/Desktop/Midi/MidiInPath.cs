using System.Runtime.InteropServices;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// What <c>--midi-in PATH</c> may read. The raw reader reads whatever it is given as fast as it comes, so
/// <c>/dev/zero</c> kept a core busy for ever, <c>/dev/urandom</c> two (the parser too), and a folder came back
/// as "Access denied". On Linux only a FIFO, a raw MIDI device (ALSA's sound major 116, whose sysfs name is
/// midiC*D*, or an OSS MIDI port on major 14) or a plain file (a recorded stream, read once to its end) is
/// read; a path that is not there yet is read too, because the reader waits for a device to be plugged in.
/// Anything else gets one log line and MIDI input stays off. Other systems only turn a folder away.
/// Any thread.
/// </summary>
public static partial class MidiInPath
{
    public enum Kind { Missing, Fifo, CharacterDevice, BlockDevice, Directory, RegularFile, Socket, Unknown }

    // The kernel's fixed majors: CONFIG_SND_MAJOR and the OSS sound core's SOUND_MAJOR.
    private const uint AlsaMajor = 116, OssMajor = 14;

    /// <summary>True when <paramref name="path"/> may be read; otherwise <paramref name="refusal"/> says what it is
    /// ("… is a directory"), for the log.</summary>
    public static bool Accepts(string path, out string? refusal)
    {
        if (!OperatingSystem.IsLinux())
        {
            refusal = Directory.Exists(path) ? $"{path} is a directory" : null;
            return refusal is null;
        }
        var (kind, major, minor) = Stat(path);
        string? sysfsName = kind == Kind.CharacterDevice ? SysfsName(major, minor) : null;
        refusal = Judge(path, kind, major, minor, sysfsName);
        return refusal is null;
    }

    /// <summary>The rule itself, apart from the file system: null when the path may be read, else why not.
    /// <paramref name="sysfsName"/> is the kernel's DEVNAME for a character device (snd/midiC1D0), null when
    /// sysfs does not say.</summary>
    public static string? Judge(string path, Kind kind, uint major, uint minor, string? sysfsName) => kind switch
    {
        Kind.Fifo or Kind.RegularFile or Kind.Missing or Kind.Unknown => null,
        Kind.Directory => $"{path} is a directory",
        Kind.CharacterDevice when IsMidiDevice(major, minor, sysfsName) => null,
        Kind.CharacterDevice => $"{path} is not a MIDI device or FIFO (character device {major}:{minor}{(sysfsName is null ? "" : $", {sysfsName}")})",
        Kind.BlockDevice => $"{path} is not a MIDI device or FIFO (a block device)",
        Kind.Socket => $"{path} is not a MIDI device or FIFO (a socket)",
        _ => $"{path} is not a MIDI device or FIFO",
    };

    private static bool IsMidiDevice(uint major, uint minor, string? sysfsName)
    {
        if (major is not (AlsaMajor or OssMajor)) return false;
        // The sound majors also carry PCM, mixer, sequencer and timer nodes, whose bytes are not MIDI; their minors
        // are handed out at run time, so the name tells them apart.
        if (sysfsName is not null)
        {
            string leaf = sysfsName[(sysfsName.LastIndexOf('/') + 1)..];
            return leaf.StartsWith("midi", StringComparison.Ordinal) || leaf.StartsWith("amidi", StringComparison.Ordinal)
                || leaf.StartsWith("dmmidi", StringComparison.Ordinal);
        }
        // No sysfs (a container): OSS numbers its MIDI ports 2, 18, 34, ...; ALSA's minors say nothing, so any is let through.
        return major == AlsaMajor || minor % 16 == 2;
    }

    private static string? SysfsName(uint major, uint minor)
    {
        try
        {
            foreach (var line in File.ReadLines($"/sys/dev/char/{major}:{minor}/uevent"))
                if (line.StartsWith("DEVNAME=", StringComparison.Ordinal)) return line["DEVNAME=".Length..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>statx(2), following links: its buffer has one layout on every architecture, where struct stat does not.</summary>
    private static (Kind Kind, uint Major, uint Minor) Stat(string path)
    {
        const int ENOENT = 2, ENOTDIR = 20;
        var buffer = new byte[StatxSize];
        int rc;
        try { rc = statx(AtFdCwd, path, 0, StatxType | StatxMode, buffer); }
        catch (EntryPointNotFoundException)
        {
            // A C library older than glibc 2.28 or musl 1.2.5: only what .NET itself can tell.
            return (Directory.Exists(path) ? Kind.Directory : File.Exists(path) ? Kind.Unknown : Kind.Missing, 0, 0);
        }
        if (rc != 0)
            return (Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR ? Kind.Missing : Kind.Unknown, 0, 0);
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        uint major = BitConverter.ToUInt32(buffer, RdevMajorOffset), minor = BitConverter.ToUInt32(buffer, RdevMinorOffset);
        var kind = mode switch
        {
            0x1000 => Kind.Fifo,
            0x2000 => Kind.CharacterDevice,
            0x4000 => Kind.Directory,
            0x6000 => Kind.BlockDevice,
            0x8000 => Kind.RegularFile,
            0xC000 => Kind.Socket,
            _ => Kind.Unknown,
        };
        return (kind, major, minor);
    }

    // struct statx (linux/stat.h): stx_mode is a __u16 at 28, stx_rdev_major and stx_rdev_minor __u32s at 128 and 132.
    private const int StatxSize = 256, ModeOffset = 28, RdevMajorOffset = 128, RdevMinorOffset = 132;
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxMode = 0x2;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
