using Kestrom.Engine;

namespace Kestrom.Percussion.Songs.Export;

/// <summary>
/// The export a screen calls (the recorded-songs list's export button): the host provides it as a runtime
/// service (the desktop's is <see cref="WorkerTakeExporter"/>), since a WAV render needs a kit of its own
/// beside the one being played.
/// The screen asks <see cref="WouldReplace"/> first and, if so, asks the player before passing
/// <c>overwriteConfirmed</c>; without it an existing file is never replaced. Call from the game thread;
/// the task completes on another thread, so a screen polls it (a routine waiting for IsCompleted).
/// </summary>
public interface ITakeExporter
{
    bool WouldReplace(string target);

    Task<ExportResult> ExportAsync(string songName, string target, bool overwriteConfirmed);
}

public static class TakeExporter
{
    /// <summary>The host's exporter, or null where there is none (a headless test host).</summary>
    public static ITakeExporter? Of(Runtime runtime) => runtime.GetService<ITakeExporter>();

    /// <summary>The refusals that need no work, the same ones the export itself makes first: an unknown
    /// extension, or a file that would be replaced without the player's word. Null when there is none.</summary>
    public static ExportResult? Precheck(string target, bool overwriteConfirmed)
    {
        if (TakeExport.FormatOf(target) is null) return TakeExport.UnknownExtension(target);
        if (!overwriteConfirmed && File.Exists(target)) return new(ExportOutcome.Exists, $"{Path.GetFullPath(target)} already exists.", Path.GetFullPath(target));
        return null;
    }
}
