using System.Numerics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Songs.Export;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Tests.Kit;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.RecordedList;

/// <summary>
/// The kit with its top panel, song player and main menu, and a recorded-songs panel: by default a second one
/// on its own under a bare parent, which the tests open and close directly; with <c>inMenu</c> the menu's own
/// panel, which <see cref="Open"/> opens through the menu as a player does. What a player does: save songs,
/// open the panel, tap a row's buttons and the questions' buttons. The export goes to a virtual exporter and
/// a temporary music folder.
/// </summary>
internal sealed class RecordedListGame : IDisposable
{
    public RecordedListGame(Action<Settings>? before = null, bool withExporter = true, bool inMenu = false)
    {
        Kit = new KitGame(before: before);
        if (inMenu)
        {
            Menu = Runtime.Scene.FindObjectOfType<MainMenuGUIManager>()!;
            Panel = Menu.recordedList!;
        }
        else
        {
            var ui = new PanelUi(KitLayout.Load(Runtime.Resources), new KitWidgets(Runtime));
            var parent = new SceneObject("BareParent");
            Runtime.Add(parent);
            Panel = RecordedListScene.Build(Runtime, ui, DrawingOrders.Panels);
            Panel.SetParent(parent);
        }
        MusicFolder = Path.Combine(Kit.Host.TempDirectory, "Music", UserMusicFolder.SubfolderName);
        Runtime.SetService<IExportFolder>(new FixedExportFolder(MusicFolder));
        if (withExporter) Runtime.SetService<ITakeExporter>(Exporter);
    }

    public KitGame Kit { get; }
    public Kestrom.Engine.Runtime Runtime => Kit.Runtime;
    public SceneObject Panel { get; }

    /// <summary>The kit's main menu when the panel is the menu's own, else null.</summary>
    public MainMenuGUIManager? Menu { get; }
    public RecordedListGUIManager Manager => Panel.GetComponent<RecordedListGUIManager>()!;
    public string MusicFolder { get; }
    public VirtualExporter Exporter { get; } = new();

    public SceneObject Content => Panel.Find(PanelResizer.CONTENT_PATH)!;
    public float ContentHeight => Content.GetComponent<RectTransform>()!.Height;
    public float ContentWidth => Content.GetComponent<RectTransform>()!.SizeDelta.X;

    /// <summary>The rows still in the list (a deleted one leaves at the end of its frame).</summary>
    public List<SceneObject> Rows => Content.Children.Where(r => !r.IsDestroyed).ToList();

    public string[] RowNames => Rows.Select(r => r.Name).ToArray();
    public float[] RowYs => Rows.Select(r => r.LocalPosition.Y).ToArray();

    public SceneObject Row(string song) => Rows.Single(r => r.Name == song);

    public SceneObject Placeholder => Panel.Find(RecordedListPaths.NoRecordedSongs)!;
    public SceneObject Confirmation => Panel.Find(RecordedListPaths.ConfirmObject)!;
    public SceneObject ExportChoice => Panel.Find(RecordedListPaths.ExportObject)!;
    public SceneObject ReplaceQuestion => Panel.Find(RecordedListPaths.ReplaceObject)!;

    public static string Text(SceneObject o, string path) => o.Find(path)!.GetComponent<TextLabel>()!.Text;

    public string[] StoredSongs =>
        System.Xml.Linq.XDocument.Parse(Kit.Game.Stored(SongsManager.PREFS_KEY)).Root!.Elements("Song").Select(s => (string)s.Element("songName")!).ToArray();

    /// <summary>A saved song of <paramref name="seconds"/> with one kick, its file written, as a saved take leaves it.</summary>
    public static Song Save(string name, int seconds = 10)
    {
        var hits = new List<Drum> { new(Kestrom.Audio.SoundNames.Kick1, 0.1f) };
        SongFiles.Write(name, hits);
        var song = new Song(name, hits, seconds);
        SongsManager.Instance.AddSong(song);
        return song;
    }

    /// <summary>Opens the panel (the menu's own through the menu's bar); its rows come over the next frames.</summary>
    public void Open()
    {
        if (Menu is null)
        {
            Panel.SetActive(true);
            return;
        }
        if (!Menu.MenuShown) Menu.ToggleMainMenu();
        Menu.ToggleRecordedList();
    }

    public void Close()
    {
        if (Menu is null) Panel.SetActive(false);
        else Menu.ToggleRecordedList();
    }

    /// <summary>Opens the panel and steps until every row is there.</summary>
    public void OpenWithRows()
    {
        Open();
        Step(SongsManager.Instance.songs.Count + 1);
    }

    public void Step(int frames = 1) => Kit.Step(frames);

    /// <summary>A touch pressed and lifted at the middle of a canvas object, a frame each.</summary>
    public void Tap(SceneObject o) => Kit.Tap(Middle(o));

    public void Tap(string song, string button) => Tap(Row(song).Find(button)!);

    public void TapIn(SceneObject overlay, string path) => Tap(overlay.Find(path)!);

    public static Vector2 Middle(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>The delete of <paramref name="song"/>, confirmed.</summary>
    public void Delete(string song)
    {
        Tap(song, RecordedListPaths.RowDelete);
        TapIn(Confirmation, RecordedListPaths.ConfirmYes);
    }

    public void Dispose() => Kit.Dispose();
}

/// <summary>An exporter whose exports end when the test says so, recording what it was asked.</summary>
internal sealed class VirtualExporter : ITakeExporter
{
    private TaskCompletionSource<ExportResult>? pending;

    public List<(string Song, string Target, bool Confirmed)> Calls { get; } = new();

    public bool WouldReplace(string target) => File.Exists(target);

    public Task<ExportResult> ExportAsync(string songName, string target, bool overwriteConfirmed)
    {
        Calls.Add((songName, target, overwriteConfirmed));
        pending = new TaskCompletionSource<ExportResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        return pending.Task;
    }

    /// <summary>Ends the export as the real one does on success: the file is there, whole.</summary>
    public void Succeed(string contents = "exported")
    {
        var (_, target, _) = Calls[^1];
        File.WriteAllText(target, contents);
        pending!.SetResult(new ExportResult(ExportOutcome.Done, "done", target));
    }

    public void End(ExportResult result) => pending!.SetResult(result);

    public void Throw(Exception e) => pending!.SetException(e);
}
