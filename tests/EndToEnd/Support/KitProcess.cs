using System.Diagnostics;

namespace Kestrom.EndToEnd.Support;

/// <summary>
/// The kit's executable, started as `dotnet Kestrom.Desktop.dll ...` with its output kept in files next to
/// its data for diagnosis. Disposing it ends the process if it still runs.
/// </summary>
public sealed class KitProcess : IDisposable
{
    private readonly Process process;
    private readonly StreamWriter stdout;
    private readonly StreamWriter stderr;

    private KitProcess(Process process, StreamWriter stdout, StreamWriter stderr, string command)
    {
        this.process = process;
        this.stdout = stdout;
        this.stderr = stderr;
        Command = command;
    }

    public string Command { get; }

    public string StdoutPath => ((FileStream)stdout.BaseStream).Name;

    public string StderrPath => ((FileStream)stderr.BaseStream).Name;

    public bool HasExited => process.HasExited;

    /// <summary>The kit's process id (for what /proc tells of it).</summary>
    public int Id => process.Id;

    public int ExitCode => process.ExitCode;

    /// <summary>How the process ended: closed on request, or ended by the test after it would not.</summary>
    public string Ending { get; private set; } = "running";

    /// <summary>Starts the kit; fails with a clear message when it has not been built.</summary>
    public static KitProcess Start(string dataDir, IEnumerable<string> arguments)
    {
        string dll = Repository.DesktopAssembly;
        if (!File.Exists(dll))
            Assert.Fail($"the kit's executable is missing: {dll} (build src/Desktop in {Repository.Configuration})");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        info.ArgumentList.Add(dll);
        var given = arguments.ToList();
        foreach (var a in given)
            info.ArgumentList.Add(a);
        // Every test's data folder is new, so the device would start at its smallest period and spend its first
        // seconds widening it, with gaps and reopens, while the test listens; on a loaded machine it went on to
        // 1152 frames. The tests judge timing at a known period: 512 asked (384 granted), what the null sink here
        // sustains. A test that wants the adaptation itself passes its own.
        if (!given.Contains("--audio-period") && !given.Contains("--no-audio"))
        {
            info.ArgumentList.Add("--audio-period");
            info.ArgumentList.Add("512");
        }
        var stdout = new StreamWriter(Path.Combine(dataDir, "stdout.txt")) { AutoFlush = true };
        var stderr = new StreamWriter(Path.Combine(dataDir, "stderr.txt")) { AutoFlush = true };
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.WriteLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new KitProcess(process, stdout, stderr, "dotnet " + string.Join(' ', info.ArgumentList));
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
            return false;
        process.WaitForExit(); // drains the output handlers
        return true;
    }

    /// <summary>
    /// Closes the kit as a player would (<paramref name="requestClose"/>), waits up to
    /// <paramref name="grace"/>, then sends SIGTERM, and at last kills it. Returns whether it exited on its own.
    /// </summary>
    public bool Close(Action requestClose, TimeSpan grace)
    {
        if (!process.HasExited)
        {
            try
            {
                requestClose();
            }
            catch (Exception e)
            {
                Ending = $"close request failed ({e.Message}); ";
            }
        }
        if (WaitForExit(grace))
        {
            Ending = Ending == "running" ? "closed" : Ending + "exited";
            return Ending == "closed";
        }
        Terminate();
        if (WaitForExit(TimeSpan.FromSeconds(5)))
        {
            Ending = "ignored the close request; ended by SIGTERM";
            return false;
        }
        process.Kill(entireProcessTree: true);
        WaitForExit(TimeSpan.FromSeconds(5));
        Ending = "ignored the close request and SIGTERM; killed";
        return false;
    }

    /// <summary>Everything the kit has printed to its standard output so far, line by line.</summary>
    public string[] StdoutLines() => ReadLines(stdout);

    /// <summary>The last lines the kit printed, for a failure message.</summary>
    public string Tail(int lines = 15) =>
        $"--- stdout ({StdoutPath}):\n{string.Join('\n', ReadLines(stdout).TakeLast(lines))}\n" +
        $"--- stderr ({StderrPath}):\n{string.Join('\n', ReadLines(stderr).TakeLast(lines))}";

    private static string[] ReadLines(StreamWriter w)
    {
        lock (w)
            w.Flush();
        var path = ((FileStream)w.BaseStream).Name;
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            Ending = "killed by the test";
        }
        process.Dispose();
        lock (stdout)
            stdout.Dispose();
        lock (stderr)
            stderr.Dispose();
    }

    /// <summary>Sends SIGTERM, which the kit answers with its orderly shutdown (the way a session ends it).</summary>
    public void Terminate()
    {
        // SIGTERM, which .NET turns into an orderly shutdown of the kit.
        if (!Signal(15))
            process.Kill(entireProcessTree: true);
    }

    /// <summary>Sends the signal numbered <paramref name="signal"/> (1 SIGHUP, 15 SIGTERM); false when it could not be sent.</summary>
    public bool Signal(int signal) => kill(process.Id, signal) == 0;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
