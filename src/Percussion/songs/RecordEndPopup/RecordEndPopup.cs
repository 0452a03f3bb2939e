using System.Collections;
using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Utils;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Popups;

/// <summary>
/// Opens when a recording ends with hits: asks for the song's name, checks it and saves the song (its
/// file, and its place at the end of the songs list). Cancel and the back key first ask whether the take is
/// to be thrown away. A save that fails keeps the popup up with its message and the hits, so the take can
/// be saved again, or under another name, instead of being lost.
/// The disk's part of a save runs on the disk writer while the kit plays on: the title says "Saving…", OK,
/// Cancel, the name field and the back key wait, and the popup closes only once the disk has the song.
/// While it is up it covers the kit (its keys do not play); Escape reaches it through the back key's order.
/// Game thread only.
/// </summary>
public class RecordEndPopup : PopupBase
{
    private const string baseTitleText = "Enter song name:";

    public const string EmptyNameText = "Enter song name";
    public const string TooLongNameText = "Too long name";
    public const string NameExistsText = "That name already exist";
    public const string SaveFailedText = "Save failed. The file name is not valid";
    public const string SavingText = "Saving…";
    public const string DiskFullText = "Save failed: the disk is full";
    /// <summary>A folder the kit may not write in, or one on a read-only disk.</summary>
    public const string FolderNotWritableText = "Save failed: the folder cannot be written";
    public const string DiskFailedText = "Save failed: the disk refused it";

    /// <summary>Longest name, in UTF-16 code units.</summary>
    public const int MaxNameLength = 17;

    private static readonly Color white = new(1, 1, 1, 1);
    private static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);
    private static readonly Color red = new(1, 0, 0, 1);
    private static readonly Vector3 highlightScale = new(0.6f, 0.6f, 1);

    public List<Drum>? SongDrumList;
    private int songTime;
    private Vector3 baseScale = new(0.5f, 0.5f, 1);
    private MidiPlayer? midiPlayer;
    private InputField? songName;
    private TextLabel? titleText;
    private TextLabel? recordingTime;
    private SceneObject? confirmObject;
    private UIButtonClick? okButton;
    private UIButtonClick? cancelButton;
    private bool allowToClickMainButtons = true;
    private InputService? input;
    private SongSave? saving;
    private SongSave? listFailed;

    private MidiPlayer MidiPlayer => midiPlayer ??= SceneObject.Scene?.FindObjectOfType<MidiPlayer>() ?? SceneObject.AddComponent<MidiPlayer>();

    private InputField? SongName => songName ??= FullScreenPopup?.Find(RecordEndPopupPaths.InputField)?.GetComponent<InputField>();

    private TextLabel? TitleText => titleText ??= FullScreenPopup?.Find(RecordEndPopupPaths.Title)?.GetComponentInChildren<TextLabel>(includeInactive: true);

    private TextLabel? RecordingTime => recordingTime ??= SceneObject.Scene?.FindObjectOfType<TopPanelGUIManager>()?.recordingTime;

    private SceneObject? ConfirmObject => confirmObject ??= FullScreenPopup?.Find(RecordEndPopupPaths.ConfirmObject);

    private UIButtonClick? OkButton => okButton ??= FullScreenPopup?.Find(RecordEndPopupPaths.Ok)?.GetComponent<UIButtonClick>();

    private UIButtonClick? CancelButton => cancelButton ??= FullScreenPopup?.Find(RecordEndPopupPaths.Cancel)?.GetComponent<UIButtonClick>();

    private bool AllowToClickMainButtons
    {
        get => allowToClickMainButtons;
        set
        {
            allowToClickMainButtons = value;
            foreach (var button in new[] { OkButton, CancelButton })
            {
                if (button is null) continue;
                button.Enabled = value;
                foreach (var o in button.SceneObject.SelfAndDescendants())
                foreach (var c in o.Components)
                {
                    if (c is SpriteRenderer s) s.Color = value ? white : gray;
                    else if (c is Image i) i.Color = value ? white : gray;
                }
            }
        }
    }

    /// <summary>The title's text as shown.</summary>
    public string Title => TitleText?.Text ?? "";

    /// <summary>The take's length in whole seconds, as handed over.</summary>
    public int SongTime => songTime;

    /// <summary>Whether the discard question is up.</summary>
    public bool Confirming => ConfirmObject?.ActiveSelf ?? false;

    /// <summary>Whether a save is on its way to the disk (the title says "Saving…").</summary>
    public bool IsSaving => saving is not null;

    protected override void OnEnable()
    {
        base.OnEnable();
        UIBaseButton.ButtonClicked += OnButtonClicked;
        input = InputService.Install(Runtime);
        if (SongName is { } field) field.OnSubmit += Submitted;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UIBaseButton.ButtonClicked -= OnButtonClicked;
        if (songName is not null) songName.OnSubmit -= Submitted;
    }

    // The name field is the popup's only field: a click elsewhere on the popup (a refused OK, the backdrop)
    // must not leave the next keys typed into nothing.
    protected override void LateUpdate()
    {
        if (isActive && !Confirming && saving is null && input is { FocusedField: null } && SongName is { IsActiveAndEnabled: true } field) field.Focus();
    }

    // Enter in the field is the desktop's OK.
    private void Submitted(string text)
    {
        if (isActive) TrySaveFIle();
    }

    public void Init(List<Drum> drumList, int time)
    {
        songTime = time;
        SongDrumList = drumList;
        listFailed = null;
        if (SongName is { } field) field.Text = "";
    }

    public new void Show()
    {
        base.Show();
        if (TitleText is { } title)
        {
            title.Color = white;
            title.SceneObject.LocalScale = baseScale;
            title.Text = baseTitleText;
        }
        ToggleConfirmInfo(false);
        SongName?.Focus();
    }

    public new void Hide()
    {
        base.Hide();
        SongName?.Blur();
        if (RecordingTime is { } label) label.Text = TopPanelGUIManager.IdleTime;
    }

    /// <summary>The back key: the first asks whether to discard the take, the second discards it. Waits while
    /// a save is on its way: the take is not the popup's to drop until the disk has answered.</summary>
    public void TryToHide()
    {
        if (saving is not null) return;
        if (ConfirmObject is { ActiveSelf: true }) Hide();
        else ToggleConfirmInfo(true);
    }

    private void OnButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton button || !isActive || saving is not null) return;
        switch (button.buttonClickAction)
        {
            case GUIModel.GuiActions.RecordOK: TrySaveFIle(); break;
            case GUIModel.GuiActions.RecordCancel: ToggleConfirmInfo(true); break;
            case GUIModel.GuiActions.ConfirmOk: Hide(); break;
            case GUIModel.GuiActions.ConfirmCancel: ToggleConfirmInfo(false); break;
        }
    }

    private void ToggleConfirmInfo(bool value)
    {
        ConfirmObject?.SetActive(value);
        AllowToClickMainButtons = !value;
    }

    private void TrySaveFIle()
    {
        if (!allowToClickMainButtons || saving is not null) return;
        string text = SongName?.Text ?? "";
        if (text.Length == 0) { Refuse(EmptyNameText); return; }
        if (text.Length > MaxNameLength) { Refuse(TooLongNameText); return; }
        // The list's write failed last time, after the file was whole: the song is listed for this run, and
        // only the list is left to write.
        if (listFailed?.Song is { } listed && listed.songName == text && SongsManager.Instance.songs.Contains(listed))
        {
            StartSave(() => MidiPlayer.SaveListAgain(listed));
            return;
        }
        if (SongsManager.Instance.HasSongIgnoringCase(text)) { Refuse(NameExistsText); return; }
        var song = new Song(text, SongDrumList ?? new List<Drum>(), songTime);
        StartSave(() => MidiPlayer.SaveFile(song));
    }

    private void StartSave(Func<SongSave> save)
    {
        SongSave started;
        try { started = save(); }
        catch (Exception ex)
        {
            // The writer reports its own failures; one that escapes must still leave the take in the popup.
            Logger.Error($"Saving the song \"{SongName?.Text}\" failed: {ex.Message}");
            Refuse(SaveFailedText);
            return;
        }
        if (!started.IsDone) ShowSaving(started);
        started.WhenDone(SaveEnded);
    }

    private void ShowSaving(SongSave save)
    {
        saving = save;
        AllowToClickMainButtons = false;
        if (SongName is { } field)
        {
            field.Interactable = false;
            field.Blur();
        }
        if (TitleText is { } title)
        {
            title.Color = white;
            title.SceneObject.LocalScale = baseScale;
            title.Text = SavingText;
        }
    }

    // At the frame boundary where the disk's answer comes back (at once for a refusal).
    private void SaveEnded(SongSave save)
    {
        if (saving is not null && !ReferenceEquals(save, saving)) return;
        bool wasSaving = saving is not null;
        saving = null;
        if (wasSaving)
        {
            AllowToClickMainButtons = true;
            if (SongName is { } field) field.Interactable = true;
        }
        switch (save.State)
        {
            case SongSaveState.Saved:
                listFailed = null;
                Log.LogD("File saved");
                if (isActive) Hide();
                break;
            case SongSaveState.Refused:
                Refuse(SaveFailedText);
                break;
            default:
                // The song is listed for this run when only the list failed: OK again writes the list alone.
                listFailed = save.Song is { } s && SongsManager.Instance.songs.Contains(s) ? save : null;
                Refuse(FailureText(save.Error));
                if (isActive) SongName?.Focus();
                break;
        }
    }

    private static string FailureText(Exception? error) => error switch
    {
        UnauthorizedAccessException => FolderNotWritableText,
        IOException io when IsDiskFull(io) => DiskFullText,
        IOException io when IsReadOnlyDisk(io) => FolderNotWritableText,
        _ => DiskFailedText,
    };

    // EROFS is errno 30 on Linux and macOS (.NET gives it no exception of its own); Windows says
    // ERROR_WRITE_PROTECT (19).
    private static bool IsReadOnlyDisk(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code == 19 : e.HResult == 30;
    }

    // ENOSPC is errno 28 on Linux and macOS; Windows says ERROR_DISK_FULL (112) or ERROR_HANDLE_DISK_FULL (39).
    private static bool IsDiskFull(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 112 or 39 : e.HResult == 28;
    }

    private void Refuse(string message)
    {
        if (TitleText is { } title) title.Text = message;
        StartRoutine(HighlightText());
    }

    private IEnumerator HighlightText()
    {
        var title = TitleText;
        if (title is null) yield break;
        if (title.SceneObject.ActiveInHierarchy)
        {
            title.Color = red;
            title.SceneObject.LocalScale = highlightScale;
        }
        yield return new WaitForSeconds(1);
        if (title.SceneObject.ActiveInHierarchy)
        {
            title.Color = white;
            title.SceneObject.LocalScale = baseScale;
        }
    }
}
