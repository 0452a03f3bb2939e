using System.Collections;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

/// <summary>
/// The export of a row's song: the choice of WAV or MIDI, the question before an existing file is replaced,
/// and the status line under the title. The host's exporter works off the game thread; a routine polls its
/// task once a frame and shows the result here, on the game thread. The task outlives a closed panel: the
/// panel picks it up again when it reopens.
/// </summary>
public partial class RecordedListGUIManager
{
    private SceneObject? exportObject;
    private SceneObject? replaceObject;
    private TextLabel? statusText;
    private ExportPreferences? exportPreferences;

    private string exportSong = "";
    private string exportTarget = "";
    private Task<ExportResult>? runningExport;
    private bool savingBeforeExport;
    private string runningFile = "";

    /// <summary>The status line's text: where exports go, "Exporting…", or the last export's outcome.</summary>
    public string ExportStatus => statusText?.Text ?? "";

    /// <summary>Whether an export is on its way.</summary>
    public bool IsExporting => runningExport is not null || savingBeforeExport;

    private Kestrom.Engine.Runtime? RuntimeOf => SceneObject.Scene?.Runtime;

    /// <summary>
    /// Looked up at each use, so a folder service registered later is picked up.
    /// </summary>
    private IExportFolder ExportFolder => RuntimeOf?.GetService<IExportFolder>() ?? UserMusicFolder.ForThisUser();

    private ExportPreferences Preferences => exportPreferences ??= ExportPreferences.Load();

    private void AwakeExport()
    {
        exportObject = SceneObject.Find(RecordedListPaths.ExportObject);
        replaceObject = SceneObject.Find(RecordedListPaths.ReplaceObject);
        statusText = SceneObject.Find(RecordedListPaths.StatusText)?.GetComponent<TextLabel>();
        exportObject?.SetActive(false);
        replaceObject?.SetActive(false);
    }

    private void EnableExport()
    {
        if (savingBeforeExport) SetStatus(RecordedListTexts.Exporting);
        else if (runningExport is not null)
        {
            SetStatus(RecordedListTexts.Exporting);
            StartRoutine(WatchExport());
        }
        else SetStatus(RecordedListTexts.ExportsGoTo(Shortened(ExportFolder.Path)));
    }

    /// <summary>
    /// Leaves runningExport alone: closing the panel neither cancels nor forgets the export.
    /// </summary>
    private void DisableExport() => CloseExportOverlays();

    private void CloseExportOverlays()
    {
        exportObject?.SetActive(false);
        replaceObject?.SetActive(false);
    }

    private void ExportClicked(ExportChoiceButton button)
    {
        switch (button.choice)
        {
            // The button is a direct child of its row, and the row's object is named after its
            // song.
            case ExportChoice.Open: OpenExportChoice(button.SceneObject.Parent?.Name ?? ""); break;
            case ExportChoice.Wav: ChooseFormat(ExportFormat.Wav); break;
            case ExportChoice.Midi: ChooseFormat(ExportFormat.Midi); break;
            case ExportChoice.Replace: StartExport(overwriteConfirmed: true); break;
            case ExportChoice.CancelChoice:
            case ExportChoice.CancelReplace:
                CloseExportOverlays();
                break;
        }
    }

    private void OpenExportChoice(string songName)
    {
        if (IsExporting)
        {
            SetStatus(RecordedListTexts.Busy(runningFile));
            return;
        }
        if (exportObject is null) return;
        exportSong = songName;
        if (exportObject.Find(RecordedListPaths.ExportTitle)?.GetComponent<TextLabel>() is { } title) title.Text = RecordedListTexts.ExportTitle(songName);
        ShowChosen(RecordedListPaths.ExportWav, Preferences.format == ExportFormat.Wav);
        ShowChosen(RecordedListPaths.ExportMidi, Preferences.format == ExportFormat.Midi);
        exportObject.SetActive(true);
    }

    // The format chosen last time is lit, so the usual choice is the obvious one.
    private void ShowChosen(string path, bool chosen)
    {
        var button = exportObject?.Find(path);
        button?.Find(RecordedListScene.ChosenName)?.SetActive(chosen);
        if (button?.Find("Label")?.GetComponent<TextLabel>() is { } label) label.Color = chosen ? KitWidgets.DarkInk : KitWidgets.Ink;
    }

    private void ChooseFormat(ExportFormat format)
    {
        exportObject?.SetActive(false);
        // Written only when the format changes, and before the export starts, so the choice is
        // remembered even if the export fails.
        if (Preferences.format != format)
        {
            Preferences.format = format;
            Preferences.Save();
        }
        var exporter = RuntimeOf is { } rt ? TakeExporter.Of(rt) : null;
        if (exporter is null)
        {
            SetStatus(RecordedListTexts.NoExporter);
            return;
        }
        var fileName = RecordedListTexts.FileNameOf(exportSong, format);
        string folder;
        try
        {
            folder = ExportFolder.Ensure();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail($"The folder {ExportFolder.Path} cannot be made: {e.Message}");
            return;
        }
        // Song names from an older store may hold what no file name may: refused, never resolved elsewhere.
        var target = Path.GetFullPath(Path.Combine(folder, fileName));
        // The target must lie directly in the folder: with "/music/takes", a file name "../x.wav"
        // resolves to "/music/x.wav", whose directory differs, and is refused. GetDirectoryName
        // gives no trailing separator, so the folder's own is trimmed before comparing.
        if (!SongFiles.IsValidFileName(exportSong) || !string.Equals(Path.GetDirectoryName(target), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            Fail($"\"{exportSong}\" cannot be a file name, so the song cannot be exported.");
            return;
        }
        exportTarget = target;
        runningFile = fileName;
        if (exporter.WouldReplace(target))
        {
            // With no overlay to ask on, nothing is exported and the existing file stays.
            if (replaceObject is null) return;
            if (replaceObject.Find(RecordedListPaths.ReplaceQuestion)?.GetComponent<TextLabel>() is { } question) question.Text = RecordedListTexts.ReplaceQuestion(fileName);
            replaceObject.SetActive(true);
            return;
        }
        StartExport(overwriteConfirmed: false);
    }

    private void StartExport(bool overwriteConfirmed)
    {
        CloseExportOverlays();
        var runtime = RuntimeOf;
        var exporter = runtime is not null ? TakeExporter.Of(runtime) : null;
        if (runtime is null || exporter is null || exportTarget.Length == 0 || IsExporting) return;
        // The export reads the songs list and the song file as the disk has them: what is still on its way
        // (a song saved a moment ago) is written first, on the disk writer, and the export starts when it is.
        string song = exportSong, target = exportTarget;
        savingBeforeExport = true;
        SetStatus(RecordedListTexts.Exporting);
        runtime.DiskWriter.Queue("the preferences, before an export", runtime.Preferences.PrepareFlush()).WhenDone(saved =>
        {
            savingBeforeExport = false;
            if (saved.Error is { } error) Log.LogE($"The preferences could not be written before the export of \"{song}\": {error.Message}");
            BeginExport(exporter, song, target, overwriteConfirmed);
        });
    }

    private void BeginExport(ITakeExporter exporter, string song, string target, bool overwriteConfirmed)
    {
        try
        {
            runningExport = exporter.ExportAsync(song, target, overwriteConfirmed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Fail($"The export of \"{song}\" failed: {e.Message}");
            return;
        }
        Log.LogD($"Exporting \"{song}\" to {target}");
        SetStatus(RecordedListTexts.Exporting);
        // A closed panel picks the task up when it reopens.
        if (IsActiveAndEnabled) StartRoutine(WatchExport());
    }

    private IEnumerator WatchExport()
    {
        var task = runningExport;
        if (task is null) yield break;
        yield return new WaitUntil(() => task.IsCompleted);
        // Reopening the panel starts another watcher on the same task. Should two be waiting, the
        // first to resume clears the field and the second stops here, so the outcome is shown
        // once.
        if (!ReferenceEquals(task, runningExport)) yield break;
        runningExport = null;
        // Result is read only after success, so it neither blocks nor throws. A finished task can
        // still carry a refusal, hence the second check on Succeeded; a faulted one is reported by
        // its innermost exception.
        if (task.IsCompletedSuccessfully)
        {
            var result = task.Result;
            if (result.Succeeded)
            {
                var path = result.TargetPath ?? exportTarget;
                // The log gets the full path, the status line the shortened one.
                Logger.Info(RecordedListTexts.Saved(path));
                SetStatus(RecordedListTexts.Saved(Shortened(path)));
            }
            else Fail(result.Message);
        }
        else if (task.IsCanceled) Fail("The export was cancelled.");
        else Fail("The export failed: " + (task.Exception?.GetBaseException().Message ?? "no reason given"));
    }

    private void Fail(string message)
    {
        Log.LogE(message);
        SetStatus(message);
    }

    private void SetStatus(string text)
    {
        if (statusText is not null) statusText.Text = text;
    }

    // The home folder as "~": the line is narrow.
    private static string Shortened(string path)
    {
        // The separator is part of the match: with home "/home/me", "/home/me/Music" becomes
        // "~/Music" but "/home/mel/Music" stays whole. The length check rules out an empty home or
        // a bare "/".
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return "~" + path[home.Length..];
        return path;
    }
}
