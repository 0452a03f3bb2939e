using System.Collections;
using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.MusicPanel;
using Kestrom.Percussion.Utils;

/// <summary>
/// The background-music panel: a scrolling list of the five arrangements, one row each with a two-state
/// button. A row's click plays its arrangement (and stops the one playing), a second click on the playing
/// row stops the music. The rows are made one a frame the first time the panel opens; if it closes before
/// they are all there, the rest follow when it opens again. Game thread only.
/// </summary>
public class ChooseAudioGUIManager : PanelResizer
{
    public const int ROW_HEIGHT = 30;
    public const string PREFAB_PATH = "Prefabs/Arrangement";

    private readonly List<SoundNames> listNames =
        [SoundNames.FiveCentsBack, SoundNames.AcousticRock, SoundNames.BustinLooseWLead, SoundNames.KeepItReal, SoundNames.MarathonMan];

    private BackgroundAudioController? backgroundAudioController;
    private Vector2 ListDeltaSize;
    private UIArrangement? newArrangment;
    private List<UIArrangement>? arrangements;
    private float counter = -1f;
    private bool rowsBegun;
    private bool templateMissing;

    /// <summary>The rows made so far, in list order.</summary>
    public IReadOnlyList<UIArrangement> Arrangements => arrangements ??= new List<UIArrangement>();

    protected override List<RectTransform> RTransforms => Panel is { } rect ? [rect] : [];

    protected override void Awake()
    {
        base.Awake();
        ListDeltaSize = List?.SceneObject.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
        backgroundAudioController = SceneObject.Scene?.FindObjectOfType<BackgroundAudioController>();
        // The rows take a few frames and the player a moment more to choose one: time to decode the music.
        backgroundAudioController?.Prefetch();
    }

    protected override void Start()
    {
        rowsBegun = true;
        StartRoutine(AddRows());
        base.Start();
    }

    protected override void OnEnable()
    {
        bool demoSong = Settings.Instance?.GetGameModeValue(Settings.SettingsValuesNames.GameMode) == Settings.GameMode.DemoSong;
        if (demoSong || backgroundAudioController is not { IsPlaying: true })
            foreach (var row in Arrangements) row.button?.IsActive = false;
        UIBaseButton.ButtonClicked += ButtonClicked;
        // Closing the panel stops its routine; the rows it had not made yet come now.
        if (rowsBegun && !templateMissing && Arrangements.Count < listNames.Count) StartRoutine(AddRows());
    }

    protected override void OnDisable() => UIBaseButton.ButtonClicked -= ButtonClicked;

    private IEnumerator AddRows()
    {
        yield return null;
        if (Content?.GetComponent<RectTransform>() is { } contentRect) contentRect.SizeDelta = CountContentSize(listNames.Count, ROW_HEIGHT);
        foreach (var soundName in listNames)
        {
            if (Arrangements.Any(a => a.arrangmentName == soundName)) continue;
            yield return null;
            if (!AddRow(soundName)) yield break;
        }
    }

    private bool AddRow(SoundNames soundName)
    {
        var runtime = SceneObject.Scene?.Runtime;
        var obj = runtime?.Templates.Build(PREFAB_PATH);
        var row = obj?.GetComponent<UIArrangement>();
        if (obj is null || row is null || Content is null)
        {
            templateMissing = true;
            Log.LogE("ChooseAudioGUIManager: there is no row template at " + PREFAB_PATH + "; no further rows are made.");
            return false;
        }
        row.arrangmentName = soundName;
        obj.SetParent(Content);
        obj.LocalScale = new Vector3(1, 1, obj.LocalScale.Z);
        obj.LocalPosition = new Vector3(ListDeltaSize.X * 0.5f, counter * ROW_HEIGHT, 0);
        newArrangment = row;
        ((List<UIArrangement>)Arrangements).Add(row);
        counter -= 2;
        return true;
    }

    private void ButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIStateButton { buttonClickAction: GUIModel.GuiActions.BackgroundsSound } button) return;
        var row = button.SceneObject.GetComponentInParent<UIArrangement>();
        var controller = backgroundAudioController;
        // Whether this row's arrangement is the one playing decides, not the button's own state: a button
        // that flips itself on the press would otherwise be flipped back here.
        bool wasPlaying = controller is { IsPlaying: true } && row is not null && controller.SoundName == row.arrangmentName;
        if (controller is { IsPlaying: true }) controller.Stop();
        foreach (var other in Arrangements)
            if (!ReferenceEquals(other.button, button)) other.button?.IsActive = false;
        button.IsActive = !wasPlaying;
        if (!wasPlaying && row is not null && controller is not null) controller.Init(row.arrangmentName);
    }
}
