using System.Globalization;
using System.Runtime.InteropServices;
using Kestrom.Engine.Diagnostics;
using static SDL.SDL3;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// The priorities an instrument needs on a busy machine: with every core taken by other work, a hit's p99 rose
/// from 2.6 to 5.4–6.5 ms. SDL raises its own audio thread (time-critical: nice −20, or through the system's
/// realtime kit). This raises the game thread, which turns a key into a hit, through SDL (high), and on Linux
/// the sound server client's thread that carries each block to the server ("PulseMainloop", started by SDL's
/// PulseAudio driver at nice 0), to the audio thread's level where the system allows. Nothing fails when a
/// raise is denied; one log line says what was granted. Game thread, after the audio device has started.
/// </summary>
internal static partial class ThreadPriorities
{
    private const int PrioProcess = 0;
    // Tried in turn: a user allowed only part of the range (RLIMIT_NICE) still gets what it may.
    private static readonly int[] NiceSteps = [-20, -15, -10, -5];

    public static void Raise()
    {
        var parts = new List<string>(3);
        bool game = SDL_SetCurrentThreadPriority(SDL.SDL_ThreadPriority.SDL_THREAD_PRIORITY_HIGH);
        parts.Add(game ? $"game thread high{NiceOf(CurrentThreadId())}" : $"game thread normal ({SDL_GetError()})");
        if (OperatingSystem.IsLinux())
        {
            foreach (var (tid, name) in Threads())
            {
                if (name.StartsWith("SDLAudio", StringComparison.Ordinal)) parts.Add($"audio thread{NiceOf(tid)}");
                else if (name == "PulseMainloop") parts.Add($"sound server client {RaiseNice(tid)}");
            }
        }
        Logger.Info("Thread priorities: " + string.Join(", ", parts));
    }

    private static string RaiseNice(int tid)
    {
        int error = 0;
        foreach (int nice in NiceSteps)
        {
            if (setpriority(PrioProcess, (uint)tid, nice) == 0) return $"nice {nice}";
            error = Marshal.GetLastPInvokeError();
        }
        return $"normal (not permitted, errno {error})";
    }

    private static string NiceOf(int tid)
    {
        if (!OperatingSystem.IsLinux() || tid <= 0) return "";
        try
        {
            // Field 19 of stat, counted after the parenthesised name (which may hold spaces).
            var stat = File.ReadAllText($"/proc/self/task/{tid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return $" (nice {int.Parse(fields[16], CultureInfo.InvariantCulture)})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return "";
        }
    }

    private static int CurrentThreadId() => OperatingSystem.IsLinux() ? gettid() : 0;

    private static IEnumerable<(int Tid, string Name)> Threads()
    {
        string[] tasks;
        try { tasks = Directory.GetDirectories("/proc/self/task"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { yield break; }
        foreach (var dir in tasks)
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int tid)) continue;
            string name;
            try { name = File.ReadAllText(Path.Combine(dir, "comm")).TrimEnd('\n'); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            yield return (tid, name);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, uint who, int prio);

    [LibraryImport("libc")]
    private static partial int gettid();
}
