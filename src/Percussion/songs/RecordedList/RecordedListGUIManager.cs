using System.Collections;
using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

/// <summary>
/// The recorded-songs panel of the main menu: a row per saved song with its name and length, and its
/// play, export and delete buttons; a placeholder while no song is saved. The rows are made one a frame
/// each time the panel opens, from a copy of the songs list (a delete meanwhile changes the list), and
/// destroyed when it closes. Delete asks first; the confirmation and the export's questions are overlays
/// of the panel whose backdrop takes every touch beside their plate, so a touch they handle never reaches
/// a row under them (the front-most object takes a touch) and a touch beside the plate cancels.
/// Game thread only.
/// </summary>
public partial class RecordedListGUIManager : PanelResizer
{
    public const string PREFAB_PATH = "Prefabs/RecordedSong";
    public const int ROW_HEIGHT = 30;

    private string currentSong = "";
    private MainMenuGUIManager? mainMenuGui;
    private SceneObject? ConfirmObject;
    private RecordedSong? newSong;
    private float counter = -1f;
    private Vector2 ListDeltaSize;
    private SceneObject? noRecordedSongsTransform;

    private TopPanelGUIManager? topPanel;
    private bool templateMissing;

    /// <summary>The row made last (null before the first).</summary>
    public RecordedSong? NewestRow => newSong;

    /// <summary>Name of the song whose delete confirmation is shown; empty otherwise.</summary>
    public string ConfirmingSong => currentSong;

    private SceneObject? NoRecordedSongsTransform
    {
        get
        {
            noRecordedSongsTransform ??= SceneObject.Find(RecordedListPaths.NoRecordedSongs);
            noRecordedSongsTransform?.LocalPosition = new Vector3(0, 0, -3000);
            return noRecordedSongsTransform;
        }
    }

    protected override List<RectTransform> RTransforms =>
        SceneObject.Find(PANEL_PATH)?.GetComponent<RectTransform>() is { } panel ? [panel] : [];

    private TopPanelGUIManager? TopPanel => topPanel ??= SceneObject.Scene?.FindObjectOfType<TopPanelGUIManager>();

    private static SongsManager Songs => SongsManager.Instance;

    protected override void Awake()
    {
        base.Awake();
        ListDeltaSize = List?.SceneObject.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
        mainMenuGui = SceneObject.Scene?.FindObjectOfType<MainMenuGUIManager>();
        ConfirmObject = SceneObject.Find(RecordedListPaths.ConfirmObject);
        ConfirmObject?.SetActive(false);
        AwakeExport();
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(ResizeAfterMargin());
    }

    // The resizer lifts the panel's bottom edge at the end of its first frame, after the rows' routine has
    // sized the list against the panel's first height: sized again once the panel has its height.
    private IEnumerator ResizeAfterMargin()
    {
        yield return WaitForEndOfFrame.Instance;
        if (Songs.songs.Count > 0) ChangeContentSize();
    }

    protected override void OnEnable()
    {
        CheckSongs();
        UIBaseButton.ButtonClicked += ButtonClicked;
        EnableExport();
    }

    protected override void OnDisable()
    {
        ResetContetnt();
        UIBaseButton.ButtonClicked -= ButtonClicked;
        if (ConfirmObject is { ActiveSelf: true }) ToggleConfirmObject("");
        DisableExport();
    }

    private void ButtonClicked(object? sender, EventArgs e)
    {
        if (sender is ExportChoiceButton choice)
        {
            if (IsMine(choice.SceneObject)) ExportClicked(choice);
            return;
        }
        if (sender is not UIBaseButton button) return;
        switch (button.buttonClickAction)
        {
            case GUIModel.GuiActions.RecordedSongPlay: PlaySong(button.SceneObject.Parent?.Name ?? ""); break;
            case GUIModel.GuiActions.RecordedSongDelete: ToggleConfirmObject(button.SceneObject.Parent?.Name ?? ""); break;
            case GUIModel.GuiActions.ConfirmDeleteSong: DeleteSong(currentSong); break;
            case GUIModel.GuiActions.CancelDeleteSong: ToggleConfirmObject(""); break;
        }
    }

    private bool IsMine(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, SceneObject)) return true;
        return false;
    }

    private void CheckSongs()
    {
        if (Songs.songs.Count == 0)
        {
            NoRecordedSongsTransform?.SetActive(true);
            return;
        }
        NoRecordedSongsTransform?.SetActive(false);
        StartRoutine(AddSongsToContent());
    }

    private IEnumerator AddSongsToContent()
    {
        yield return null;
        ChangeContentSize();
        // A copy: deleting a song while the rows are still coming changes the list itself.
        foreach (var song in Songs.songs.ToArray())
        {
            yield return null;
            // Gone meanwhile: its row would have no song behind it.
            if (!Songs.songs.Contains(song)) continue;
            if (!AddSong(song)) yield break;
        }
    }

    private void ChangeContentSize()
    {
        if (Content?.GetComponent<RectTransform>() is not { } contentRect) return;
        int count = Songs.songs.Count;
        var size = CountContentSize(count, ROW_HEIGHT);
        // The resizer gives an empty list a fixed width of its own; the list keeps its width.
        if (count == 0) size = new Vector2(contentRect.SizeDelta.X, size.Y);
        contentRect.SizeDelta = size;
    }

    private bool AddSong(Song song)
    {
        var obj = templateMissing ? null : SceneObject.Scene?.Runtime.Templates.Build(PREFAB_PATH);
        var row = obj?.GetComponent<RecordedSong>();
        if (obj is null || row is null || Content is null)
        {
            if (!templateMissing) Log.LogE("RecordedListGUIManager: there is no row template at " + PREFAB_PATH + "; the songs are not listed.");
            templateMissing = true;
            return false;
        }
        newSong = row;
        obj.Name = song.songName ?? "";
        row.Init(song);
        obj.SetParent(Content);
        obj.LocalScale = new Vector3(1, 1, 0);
        obj.LocalPosition = new Vector3(ListDeltaSize.X * 0.5f, counter * ROW_HEIGHT, 0);
        counter -= 2;
        return true;
    }

    private void DeleteSong(string name)
    {
        try
        {
            if (Content is { } content)
                foreach (var row in content.Children)
                {
                    if (row.Name != name) continue;
                    SceneObject.Scene?.Runtime.Destroy(row);
                    break;
                }

            var game = GameManager.Instance;
            bool current = game?.CurrentSong is { } playing && playing.songName == name;
            // The label shows the current song's name: another song's delete leaves it.
            if (current) TopPanel?.ResetSongName();
            // The row's name is the song's, or "" for a song stored without one, which no name matches.
            if (Songs.songs.Find(s => (s.songName ?? "") == name) is { } song) Songs.RemoveSong(song);
            else Songs.RemoveSong(name);
            // Refuses (with a log line) a name that leads outside the song folder, and logs a file that
            // cannot be deleted; the song is off the list either way, as the stored list says. A song
            // without a name has no file. Queued behind the list's write: a kill between the two then leaves
            // an unlisted file (listed again at the next start), never a listed song without its hits.
            if (name.Length > 0 && SceneObject.Scene?.Runtime is { } runtime)
            {
                var delete = SongFiles.PrepareDelete(name);
                runtime.DiskWriter.Queue($"the song file {name}.data, deleted", () => delete());
            }
            ChangeContentSize();
            if (current && game is not null) game.CurrentSong = null;
            if (Songs.songs.Count > 0) StartRoutine(ChangeSongsTransform());
            else NoRecordedSongsTransform?.SetActive(true);
        }
        finally
        {
            // Whatever failed above, the question must not stay up over a list that moved on.
            currentSong = "";
            ConfirmObject?.SetActive(false);
        }
    }

    private IEnumerator ChangeSongsTransform()
    {
        yield return null;
        counter = -1;
        if (Content is null) yield break;
        foreach (var row in Content.Children)
        {
            if (row.IsDestroyed) continue;
            row.LocalPosition = new Vector3(ListDeltaSize.X * 0.5f, counter * ROW_HEIGHT, 0);
            counter -= 2;
        }
    }

    private void ResetContetnt()
    {
        if (Content is { } content && SceneObject.Scene?.Runtime is { } runtime)
            foreach (var row in content.Children.ToArray()) runtime.Destroy(row);
        counter = -1;
    }

    private void ToggleConfirmObject(string name)
    {
        currentSong = name;
        if (ConfirmObject is null) return;
        bool show = !ConfirmObject.ActiveSelf;
        if (show && ConfirmObject.Find(RecordedListPaths.ConfirmQuestion)?.GetComponent<TextLabel>() is { } question)
            question.Text = RecordedListTexts.DeleteQuestion(name);
        ConfirmObject.SetActive(show);
    }

    private void PlaySong(string name)
    {
        var game = GameManager.Instance;
        if (game is null) return;
        var song = Songs.GetSong(name);
        if (song is null)
        {
            Log.LogW("RecordedListGUIManager: there is no saved song named \"" + name + "\" to play.");
            return;
        }
        game.CurrentSong = song;
        if (game.GameMode != Settings.GameMode.FreePlay)
            game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.FreePlay);
        if (mainMenuGui is not null)
        {
            mainMenuGui.ToggleRecordedList();
            mainMenuGui.ToggleMainMenu();
        }
        else
        {
            // No menu around the panel (a panel on its own): it closes itself, as the menu would close it.
            SceneObject.SetActive(false);
        }
        TopPanel?.PlaySong();
    }
}
