using System.Runtime.InteropServices;
using static Kestrom.Desktop.Midi.LibAsound;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// An eventfd that a thread asleep in <c>poll</c> listens to beside its devices, so another thread can wake it at once
/// (a stop): without it the stop waited for the poll's timeout. Owns the descriptor and closes it on
/// <see cref="Dispose"/>, which must come after the polling thread has ended. Linux only.
/// <see cref="Signal"/> from any thread; <see cref="Wait"/> and <see cref="Clear"/> on the polling thread.
/// </summary>
public sealed unsafe partial class PollWake : IDisposable
{
    private const int NonBlocking = 0x800, CloseOnExec = 0x80000;   // EFD_NONBLOCK, EFD_CLOEXEC

    private int fd;

    public PollWake()
    {
        fd = eventfd(0, NonBlocking | CloseOnExec);
        if (fd < 0) throw new IOException($"eventfd failed (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>The descriptor to put in a poll set (readable once signalled).</summary>
    public int Fd => fd;

    /// <summary>Wakes the poll. Any thread; more than once is harmless.</summary>
    public void Signal()
    {
        long one = 1;
        if (fd >= 0) _ = write(fd, &one, sizeof(long));
    }

    /// <summary>Takes the signal back (the counter goes to 0). Polling thread.</summary>
    public void Clear()
    {
        long value;
        if (fd >= 0) _ = read(fd, &value, sizeof(long));
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> (-1: for ever) for a signal alone; true if one came. Polling thread.</summary>
    public bool Wait(int timeoutMs)
    {
        var p = new PollFd { Fd = fd, Events = PollIn };
        return poll(&p, 1, timeoutMs) > 0 && (p.Revents & PollIn) != 0;
    }

    public void Dispose()
    {
        if (fd >= 0) _ = close(fd);
        fd = -1;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int eventfd(uint initval, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, void* buf, nuint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint read(int fd, void* buf, nuint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
