using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;
using Kestrom.Percussion.Songs.SongFile;

namespace Kestrom.Percussion.Songs.Export;

public enum ExportFormat { Wav, Midi }

public enum ExportOutcome
{
    Done,
    /// <summary>No saved song of that name, or its song file is gone.</summary>
    MissingSong,
    /// <summary>The target is neither a .wav nor a .mid file.</summary>
    UnknownExtension,
    /// <summary>The target's folder is missing, the target is a folder, or the disk refused the write.</summary>
    Unwritable,
    /// <summary>The target exists and replacing it was not confirmed.</summary>
    Exists,
    /// <summary>Stopped before the file was whole (Ctrl+C on the command line); nothing was written.</summary>
    Cancelled,
    /// <summary>The song file is there but is no song (damaged, a FIFO, a device, too long); nothing was written.</summary>
    UnreadableSong,
}

public sealed record ExportResult(ExportOutcome Outcome, string Message, string? TargetPath = null, TakeRenderResult? Render = null)
{
    public bool Succeeded => Outcome == ExportOutcome.Done;
}

/// <summary>
/// Exports a saved take to a WAV or a Standard MIDI File, chosen by the target's extension. The checks that
/// need no work come first (extension, folder, an existing target), so a refusal is immediate; the file is
/// then written whole or not at all (<see cref="ExportFile"/>). An existing target is replaced only when
/// <c>confirmOverwrite</c> answers true for its full path: the command line answers with its --force flag,
/// a screen with the player's answer to its question; no hook means never.
/// <para>
/// The export runs its own <see cref="OfflineKit"/> over a copy of the preferences, with a runtime and game
/// state of its own: it may run beside a running game, on the thread that calls it (a worker of the kit's,
/// <see cref="WorkerTakeExporter"/>, or the command line's main thread).
/// </para>
/// </summary>
public static class TakeExport
{
    public static ExportFormat? FormatOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => ExportFormat.Wav,
        ".mid" or ".midi" => ExportFormat.Midi,
        _ => null,
    };

    /// <summary>The refusal of a target that is neither a WAV nor a MIDI file.</summary>
    public static ExportResult UnknownExtension(string target) =>
        new(ExportOutcome.UnknownExtension, $"Cannot export to \"{target}\": the file must end in .wav or .mid.");

    public static ExportResult Run(PersistentPlaces places, IPreferencesStore preferences, string songName, string target,
        Func<string, bool>? confirmOverwrite = null, IResourceStore? resources = null, CancellationToken cancel = default)
    {
        var format = FormatOf(target);
        if (format is null) return UnknownExtension(target);
        var check = CheckTarget(target, confirmOverwrite, out var full, out bool overwrite);
        if (check is not null) return check;

        using var kit = new OfflineKit(places, preferences, resources, buildKit: format == ExportFormat.Wav);
        var song = SongsManager.Instance.GetSong(songName);
        if (song is null) return new(ExportOutcome.MissingSong, $"There is no saved song named \"{songName}\".");
        var songFile = SongFiles.PathOf(songName);
        if (songFile is null || !File.Exists(songFile))
            return new(ExportOutcome.MissingSong, $"The song \"{songName}\" has no song file ({songFile ?? "no valid file name"}).");

        if (!SongFiles.TryLoad(songName, out var hits, out var refusal))
            return new(ExportOutcome.UnreadableSong, $"{refusal}; nothing was exported.");

        TakeRenderResult? rendered = null;
        // An export told to replace its target replaces one that another export put there meanwhile, instead of
        // telling the player, who said --force, to add --force.
        bool ReplaceIfAppeared() => confirmOverwrite?.Invoke(full) == true;
        try
        {
            if (format == ExportFormat.Midi)
            {
                var bytes = TakeMidiWriter.ToBytes(hits);
                ExportFile.Write(full, overwrite, s => s.Write(bytes), ReplaceIfAppeared);
            }
            else
            {
                ExportFile.Write(full, overwrite, s => rendered = TakeRenderer.Render(kit, song, s, cancel), ReplaceIfAppeared);
            }
        }
        catch (OperationCanceledException)
        {
            return new(ExportOutcome.Cancelled, $"The export to {full} was stopped; nothing was written.", full);
        }
        catch (IOException) when (!overwrite && File.Exists(full))
        {
            // Another program made the file while we rendered: still not ours to replace.
            return new(ExportOutcome.Exists, $"{full} already exists.", full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(ExportOutcome.Unwritable, $"Cannot write {full}: {e.Message}", full);
        }
        var what = rendered is null
            ? "MIDI file"
            : $"WAV file, {rendered.Seconds:0.0} s of sound rendered in {rendered.RenderTime.TotalSeconds:0.00} s ({rendered.TimesRealTime:0}x real time)";
        return new(ExportOutcome.Done, $"Exported \"{songName}\" to {full} ({what}).", full, rendered);
    }

    /// <summary>Whether the target can be written, before any work: null if it can.</summary>
    private static ExportResult? CheckTarget(string target, Func<string, bool>? confirmOverwrite, out string full, out bool overwrite)
    {
        overwrite = false;
        try
        {
            full = Path.GetFullPath(target);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = target;
            return new(ExportOutcome.Unwritable, $"Cannot export to \"{target}\": it is not a usable file path.");
        }
        var folder = Path.GetDirectoryName(full) ?? full;
        if (Directory.Exists(full)) return new(ExportOutcome.Unwritable, $"Cannot export to {full}: it is a folder.", full);
        if (!Directory.Exists(folder)) return new(ExportOutcome.Unwritable, $"Cannot export to {full}: the folder {folder} does not exist.", full);
        if (File.Exists(full))
        {
            if (confirmOverwrite?.Invoke(full) != true) return new(ExportOutcome.Exists, $"{full} already exists.", full);
            overwrite = true;
        }
        try
        {
            // A probe, not the target: a refusal found now saves the render, and leaves nothing behind.
            var probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(ExportOutcome.Unwritable, $"Cannot write in {folder}: {e.Message}", full);
        }
        return null;
    }
}
