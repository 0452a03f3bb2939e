/*
 * Runs a command-line tool to its end or its time limit and returns output, exit code and clock
 * stamps as one record, so a tool that starts but fails shows up in Succeeded and ToString rather
 * than as an exception.
 */
using System.Diagnostics;

namespace Kestrom.EndToEnd.Support;

/// <summary>The outcome of one run of a command-line tool, with monotonic stamps taken right around it.</summary>
public sealed record ToolRun(string Command, int ExitCode, string Output, string Error, long StartNs, long EndNs, bool TimedOut)
{
    public bool Succeeded => ExitCode == 0 && !TimedOut;

    public double Milliseconds => (EndNs - StartNs) / 1e6;

    public override string ToString() =>
        $"{Command} → {(TimedOut ? "timed out" : $"exit {ExitCode}")}{(Error.Length > 0 ? $": {Error.Trim()}" : "")}";

    /// <summary>Runs <paramref name="file"/> with its arguments, killing it after <paramref name="timeout"/>.</summary>
    public static ToolRun Run(string file, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        // The process gets its arguments through ArgumentList, so the quoting here affects only
        // the reported text.
        string command = string.Join(' ', info.ArgumentList.Prepend(Path.GetFileName(file)).Select(Quote));

        long start = Monotonic.NowNs();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {file}");
        // Both pipes are drained while the tool runs; left unread, a full one would block the tool
        // until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        bool exited = process.WaitForExit(timeout);
        if (!exited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        long end = Monotonic.NowNs();
        // A tool killed at the timeout reports -1 in place of its real exit code, along with the
        // output it had written.
        return new ToolRun(command, exited ? process.ExitCode : -1, output.Result, error.Result, start, end, !exited);
    }

    private static string Quote(string a) => a.Length > 0 && a.All(c => char.IsLetterOrDigit(c) || "-_./:=".Contains(c)) ? a : $"\"{a}\"";
}
