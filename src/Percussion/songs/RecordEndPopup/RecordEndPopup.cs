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
/// be saved under another name instead of being lost.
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
        if (isActive && !Confirming && input is { FocusedField: null } && SongName is { IsActiveAndEnabled: true } field) field.Focus();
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

    /// <summary>The back key: the first asks whether to discard the take, the second discards it.</summary>
    public void TryToHide()
    {
        if (ConfirmObject is { ActiveSelf: true }) Hide();
        else ToggleConfirmInfo(true);
    }

    private void OnButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton button || !isActive) return;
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
        if (!allowToClickMainButtons) return;
        string text = SongName?.Text ?? "";
        if (text.Length == 0) { Refuse(EmptyNameText); return; }
        if (text.Length > MaxNameLength) { Refuse(TooLongNameText); return; }
        if (SongsManager.Instance.HasSongIgnoringCase(text)) { Refuse(NameExistsText); return; }
        if (SaveFile()) Hide();
        else Refuse(SaveFailedText);
    }

    private bool SaveFile()
    {
        var song = new Song(SongName?.Text ?? "", SongDrumList ?? new List<Drum>(), songTime);
        bool saved;
        try { saved = MidiPlayer.SaveFile(song); }
        catch (Exception ex)
        {
            // The writer reports its own failures; one that escapes must still leave the take in the popup.
            Logger.Error($"Saving the song \"{song.songName}\" failed: {ex.Message}");
            saved = false;
        }
        if (saved) Log.LogD("File saved");
        return saved;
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
