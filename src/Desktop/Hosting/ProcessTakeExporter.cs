using System.Diagnostics;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Utils.Export;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// The kit's exporter for its screens: runs this very program with --export in a process of its own (the
/// WAV render builds a kit, and a process holds one kit), with the same --data-dir as the kit, after the
/// kit's preferences are on disk so the export sees the songs list as the player does. The arguments go
/// to the process as a list, never through a shell, so a song's name is only ever a name.
/// </summary>
public sealed class ProcessTakeExporter(string program, IReadOnlyList<string> programArguments, string? dataDirectory, IPreferencesStore preferences)
    : ITakeExporter
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    /// <summary>The exporter that starts this program as it was started: the apphost, or dotnet and its dll.</summary>
    public static ProcessTakeExporter ForThisProgram(string? dataDirectory, IPreferencesStore preferences)
    {
        var path = Environment.ProcessPath ?? "dotnet";
        bool host = Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return new ProcessTakeExporter(path, host ? [typeof(Program).Assembly.Location] : [], dataDirectory, preferences);
    }

    public bool WouldReplace(string target) => File.Exists(target);

    public Task<ExportResult> ExportAsync(string songName, string target, bool overwriteConfirmed)
    {
        if (TakeExporter.Precheck(target, overwriteConfirmed) is { } refused) return Task.FromResult(refused);
        var full = Path.GetFullPath(target);
        preferences.Flush();
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in programArguments) info.ArgumentList.Add(a);
        if (dataDirectory is not null) { info.ArgumentList.Add("--data-dir"); info.ArgumentList.Add(dataDirectory); }
        info.ArgumentList.Add("--export");
        info.ArgumentList.Add(songName);
        info.ArgumentList.Add("--to");
        info.ArgumentList.Add(full);
        if (overwriteConfirmed) info.ArgumentList.Add("--force");
        return Task.Run(() => Run(info, full));
    }

    private static ExportResult Run(ProcessStartInfo info, string full)
    {
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException($"{info.FileName} did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                return new(ExportOutcome.Unwritable, $"The export to {full} took longer than {Timeout.TotalMinutes:0} minutes and was stopped.", full);
            }
            process.WaitForExit();
            string message = LastLine(process.ExitCode == 0 ? output.Result : error.Result);
            return process.ExitCode switch
            {
                ExportCommand.Done => new(ExportOutcome.Done, message, full),
                ExportCommand.MissingSong => new(ExportOutcome.MissingSong, message, full),
                // Made by someone else meanwhile: still not ours to replace.
                ExportCommand.BadTarget when !info.ArgumentList.Contains("--force") && File.Exists(full) => new(ExportOutcome.Exists, message, full),
                _ => new(ExportOutcome.Unwritable, message.Length > 0 ? message : $"The export to {full} failed (exit code {process.ExitCode}).", full),
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new(ExportOutcome.Unwritable, $"The export could not start: {e.Message}", full);
        }
    }

    private static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
}
