using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Popups;
using Kestrom.Percussion.Screens;
using Kestrom.Percussion.Screens.MainMenu;
using Kestrom.Percussion.Screens.Popups;
using Kestrom.Percussion.Screens.Splash;
using Kestrom.Percussion.Utils;
using Kestrom.Utils;
using InputService = Kestrom.Engine.Input.Input;

/// <summary>
/// The main menu: the bar of buttons along the bottom, the side panels under them (at most one open), the
/// back key's fixed order of what it closes, the exit popup, and the demo song kept loaded while the mode is
/// demo-song. Sits on an object that stays active while the bar is hidden, so its click handler and the back
/// key work with the menu closed. While a panel is open it covers the kit (<see cref="KitCovers"/>), so the
/// keyboard plays no pad behind it; the bar alone covers nothing. Game thread only.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Field names are the menu's own, read by other screens.")]
[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Field names are the menu's own, read by other screens.")]
public class MainMenuGUIManager : Component
{
    public const string DemoFile = "Audio/Demo.mid";
    public const string DemoTrack = "Demo";

    /// <summary>"UIMainMenu": the bar of buttons and the panels under them.</summary>
    public SceneObject? mainMenu;

    /// <summary>"UIMainMenu/UIRecordedListButton/RecordedList": the recorded-songs panel.</summary>
    public SceneObject? recordedList;

    /// <summary>World units from the bottom of the view to the top of the menu's bar.</summary>
    public float bottomMargin;

    private DrumsGUIManager? drums;
    private SceneObject? volumePanel;
    private SceneObject? settingsPanel;
    private SceneObject? modePanel;
    private SceneObject? infoPanel;
    private ChooseAudioGUIManager? chooseAudioBackground;
    private ScreenRelativePosition? gameAdButtonPos, settingsButtonPos, modeButtonPos, volumeButtonPos, audioBackButtonPos, recordedButtonPos, infoButtonPos;
    private SpriteRenderer? sprite;
    private ExitPopup? exitPopup;
    private SceneObject? menuExitButton;
    private SceneObject? menuCloseButton;
    private RecordEndPopup? recordPopup;
    private DrumsPlayer? drumsPlayer;
    private MidiPlayer? midiPlayer;

    // The view the buttons were last laid out for: a resize re-lays them out.
    private float laidOutSize, laidOutAspect;
    private InputService? input;

    private MidiPlayer? MidiPlayer => midiPlayer is { IsDestroyed: false } ? midiPlayer : midiPlayer = SceneObject.Scene?.FindObjectOfType<MidiPlayer>();

    private Camera? MainCamera => Camera.MainOf(Runtime);

    /// <summary>The background-music panel's object, or null.</summary>
    private SceneObject? MusicPanel => chooseAudioBackground?.SceneObject;

    /// <summary>The six side panels in the order the menu closes them.</summary>
    private IEnumerable<SceneObject?> Panels => [modePanel, settingsPanel, volumePanel, MusicPanel, recordedList, infoPanel];

    /// <summary>Whether a side panel is open. Asked every frame: no list is made for it.</summary>
    public bool PanelOpen =>
        modePanel is { ActiveSelf: true } || settingsPanel is { ActiveSelf: true } || volumePanel is { ActiveSelf: true } ||
        MusicPanel is { ActiveSelf: true } || recordedList is { ActiveSelf: true } || infoPanel is { ActiveSelf: true };

    /// <summary>Whether the bar is shown.</summary>
    public bool MenuShown => mainMenu is { ActiveSelf: true };

    protected override void Awake()
    {
        // The game manager narrows the view on very wide windows when it is created: it must be there first,
        // and the scrolling panels under the menu read the margin in their own creation step, right after this.
        _ = GameManager.Instance;
        mainMenu = SceneObject.Find(MainMenuPaths.Menu);
        recordedList = mainMenu?.Find(MainMenuPaths.RecordedList);
        bottomMargin = CountBottomMargin();
    }

    /// <summary>
    /// The bar's top above the view's bottom edge, with the camera's real half-height (the view is 10 units
    /// high, not 10.24, on windows wider than 1.8). The bar is put on the bottom edge first: its placement
    /// otherwise runs only at the end of the first frame, after the panels took this margin.
    /// </summary>
    private float CountBottomMargin()
    {
        var background = mainMenu?.Find(MainMenuPaths.Background);
        var bar = background?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        var cam = MainCamera;
        if (bar is null || cam is null) return 0f;
        background!.GetComponent<ScreenRelativePosition>()?.RefreshPosition();
        var bounds = bar.Bounds;
        float viewBottom = cam.SceneObject.WorldPosition.Y - cam.OrthographicSize;
        return bar.SceneObject.WorldPosition.Y - viewBottom + (bounds.YMax - bounds.YMin) / 2f;
    }

    protected override void OnEnable()
    {
        UIBaseButton.ButtonClicked += ButtonClicked;
        Settings.OnGameModeChange += Settings_OnGameModeChange;
        RefreshCover();
    }

    protected override void OnDisable()
    {
        UIBaseButton.ButtonClicked -= ButtonClicked;
        Settings.OnGameModeChange -= Settings_OnGameModeChange;
        if (SceneObject.Scene?.Runtime is { } runtime) KitCovers.Of(runtime).Uncover(this);
    }

    protected override void Start()
    {
        var scene = SceneObject.Scene;
        drums = scene?.FindObjectOfType<DrumsGUIManager>();
        drumsPlayer = scene?.FindObjectOfType<DrumsPlayer>();
        exitPopup = scene?.FindObjectOfType<ExitPopup>();
        recordPopup = scene?.FindObjectOfType<RecordEndPopup>();

        mainMenu ??= SceneObject.Find(MainMenuPaths.Menu);
        settingsPanel = mainMenu?.Find(MainMenuPaths.SettingsPanel);
        modePanel = mainMenu?.Find(MainMenuPaths.ModePanel);
        recordedList = mainMenu?.Find(MainMenuPaths.RecordedList);
        infoPanel = mainMenu?.Find(MainMenuPaths.InfoPanel);
        chooseAudioBackground = mainMenu?.Find(MainMenuPaths.ChooseAudioBackground)?.GetComponent<ChooseAudioGUIManager>();
        volumePanel = mainMenu?.Find(MainMenuPaths.VolumePanel);
        foreach (var (name, panel) in new[]
                 {
                     (MainMenuPaths.SettingsPanel, settingsPanel), (MainMenuPaths.ModePanel, modePanel), (MainMenuPaths.VolumePanel, volumePanel),
                     (MainMenuPaths.ChooseAudioBackground, MusicPanel), (MainMenuPaths.RecordedList, recordedList), (MainMenuPaths.InfoPanel, infoPanel),
                 })
            if (panel is null) Log.LogW("Main menu: no panel at " + MainMenuPaths.Menu + "/" + name + ".", SceneObject);

        SetUpButtons();
        sprite = GetComponent<SpriteRenderer>();
        InitMidiPlayer();
        mainMenu?.SetActive(false);
        RefreshCover();
    }

    protected override void Update()
    {
        if (ViewChanged()) LayOutButtons();
        input ??= InputService.Install(Runtime);
        // While the per-drum sliders are up the key is the kit's: it closes them.
        if (drums is { AdvancedVoulmeShowed: true }) return;
        // The splash keeps the key to itself: the exit popup would open unseen behind it.
        if (input.BackKeyDown && SceneObject.Scene?.FindObjectOfType<SplashController>() is { Showing: true })
        {
            input.TakeBackKey();
            return;
        }
        if (input.TakeBackKey()) BackAction();
        RefreshCover();
    }

    // ---- buttons ----

    private void ButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton button || button.ClickHandled) return;
        switch (button.buttonClickAction)
        {
            case GUIModel.GuiActions.MainMenu: ToggleMainMenu(); break;
            case GUIModel.GuiActions.MainVolume: ToggleVolumeContainer(); break;
            case GUIModel.GuiActions.BackgroundsAudio: ToggleBackgroundAudios(); break;
            case GUIModel.GuiActions.ToggleHiHat: ToggleHiHat(); break;
            case GUIModel.GuiActions.Settings: ToggleSettings(); break;
            case GUIModel.GuiActions.Mode: ToggleMode(); break;
            case GUIModel.GuiActions.RecordedList: ToggleRecordedList(); break;
            case GUIModel.GuiActions.Info: ToggleInfoPanel(); break;
            case GUIModel.GuiActions.ExitPopup:
                HideMenuOptions(exitPopup?.SceneObject);
                exitPopup?.Show();
                break;
            case GUIModel.GuiActions.AdButtonClick: Runtime.Platform.OpenUrl(Constants.GetMenuAdURL()); break;
            case GUIModel.GuiActions.CloseMenu: BackAction(); break;
            case GUIModel.GuiActions.ResetAdsPreferences: AdsManager.Instance.ResetAdsPreferences(); break;
            default: return;
        }
        RefreshCover();
    }

    private void ToggleHiHat()
    {
        if (drums is null || Settings.Instance is not { } settings) return;
        drums.ToggleHiHat(!settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat));
    }

    /// <summary>
    /// Takes the seven buttons' placements and the exit and close buttons, hides the close button and
    /// spreads the buttons over the view's width; the ad button's face goes when there is no link to open.
    /// </summary>
    private void SetUpButtons()
    {
        ScreenRelativePosition? Pos(string name) =>
            mainMenu?.Find(name)?.GetComponentInChildren<ScreenRelativePosition>(includeInactive: true);
        gameAdButtonPos = Pos(MainMenuPaths.GameAdButton);
        settingsButtonPos = Pos(MainMenuPaths.SettingsButton);
        modeButtonPos = Pos(MainMenuPaths.ModeButton);
        volumeButtonPos = Pos(MainMenuPaths.VolumeButton);
        audioBackButtonPos = Pos(MainMenuPaths.AudioBackgroundButton);
        recordedButtonPos = Pos(MainMenuPaths.RecordedListButton);
        infoButtonPos = Pos(MainMenuPaths.InfoButton);

        menuExitButton = mainMenu?.Find(MainMenuPaths.ExitButton);
        menuCloseButton = mainMenu?.Find(MainMenuPaths.CloseButton);
        menuCloseButton?.SetActive(false);
        LayOutButtons();
        if (Constants.GetMenuAdURL().Length == 0) HideAdButtonFace();
    }

    /// <summary>The seven buttons' horizontal offsets, one ninth of the view's width apart, centred.</summary>
    public IReadOnlyList<ScreenRelativePosition?> ButtonPositions =>
        [gameAdButtonPos, settingsButtonPos, modeButtonPos, volumeButtonPos, audioBackButtonPos, recordedButtonPos, infoButtonPos];

    private void LayOutButtons()
    {
        var cam = MainCamera;
        if (cam is null) return;
        laidOutSize = cam.OrthographicSize;
        laidOutAspect = cam.Aspect;
        float u = 2f * cam.OrthographicSize * cam.Aspect / 9f;
        var buttons = ButtonPositions;
        for (int k = 0; k < buttons.Count; k++)
            if (buttons[k] is { } pos) pos.verticalMargin = (k - 3) * u;
    }

    private bool ViewChanged() =>
        MainCamera is { } cam && (cam.OrthographicSize != laidOutSize || cam.Aspect != laidOutAspect);

    // An empty link is not offered: the button's slot stays, with nothing in it to touch.
    private void HideAdButtonFace()
    {
        var ad = mainMenu?.Find(MainMenuPaths.GameAdButton);
        if (ad is null) return;
        foreach (var r in ad.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.Enabled = false;
        foreach (var c in ad.GetComponentsInChildren<Collider2D>(includeInactive: true)) c.Enabled = false;
        foreach (var child in ad.Children) child.SetActive(false);
    }

    // ---- the demo song ----

    private void Settings_OnGameModeChange() => InitMidiPlayer();

    private void InitMidiPlayer()
    {
        if (GameManager.Instance?.GameMode == Settings.GameMode.DemoSong) MidiPlayer?.Init(DemoFile, true, DemoTrack);
    }

    // ---- opening and closing ----

    /// <summary>Opens the menu if it is hidden, closes it (and any panel, without stopping playback) if it is shown.</summary>
    public void ToggleMainMenu()
    {
        if (mainMenu is null) return;
        bool autoDrummer = GameManager.Instance?.GameMode == Settings.GameMode.AutoDrummer;
        if (mainMenu.ActiveSelf)
        {
            HideMenuOptions(mainMenu);
            SetSpriteLayer(DrawingLayers.UI, DrawingOrders.MenuClosed);
            mainMenu.SetActive(false);
            if (autoDrummer && MidiPlayer is { IsPlaying: false } player) player.Play();
        }
        else
        {
            mainMenu.SetActive(true);
            SetSpriteLayer(DrawingLayers.Menu, DrawingOrders.MenuOpen);
            if (autoDrummer && MidiPlayer is { IsPlaying: true } player) player.Stop();
        }
        RefreshCover();
    }

    private void SetSpriteLayer(string layer, int order)
    {
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite is null) return;
        sprite.SortingLayerName = layer;
        sprite.SortingOrder = order;
    }

    /// <summary>Closes every panel but <paramref name="exception"/>, swaps the exit and close buttons for what
    /// is about to show, and stops playback unless the exception is the menu itself.</summary>
    private void HideMenuOptions(SceneObject? exception)
    {
        bool opening = exception is { ActiveSelf: false };
        menuCloseButton?.SetActive(opening);
        menuExitButton?.SetActive(!opening);
        if (!ReferenceEquals(exception, mainMenu))
        {
            if (MidiPlayer is { IsPlaying: true } demo) demo.Stop();
            else if (drumsPlayer is { IsPlaying: true } songs) songs.Stop();
        }
        foreach (var panel in Panels)
            if (panel is not null && !ReferenceEquals(panel, exception)) panel.SetActive(false);
    }

    private void TogglePanel(SceneObject? panel)
    {
        if (panel is null) return;
        HideMenuOptions(panel);
        panel.SetActive(!panel.ActiveSelf);
        RefreshCover();
    }

    public void ToggleSettings() => TogglePanel(settingsPanel);

    public void ToggleMode() => TogglePanel(modePanel);

    public void ToggleVolumeContainer() => TogglePanel(volumePanel);

    public void ToggleBackgroundAudios() => TogglePanel(MusicPanel);

    /// <summary>Opens or closes the recorded-songs panel, closing any other panel.</summary>
    public void ToggleRecordedList() => TogglePanel(recordedList);

    public void ToggleInfoPanel() => TogglePanel(infoPanel);

    /// <summary>What the back key and the close button do: the first case that applies, and only that one.</summary>
    public void BackAction()
    {
        if (exitPopup is { IsActive: true }) exitPopup.Hide();
        else if (settingsPanel is { ActiveSelf: true }) ToggleSettings();
        else if (modePanel is { ActiveSelf: true }) ToggleMode();
        else if (volumePanel is { ActiveSelf: true }) ToggleVolumeContainer();
        else if (MusicPanel is { ActiveSelf: true }) ToggleBackgroundAudios();
        else if (recordedList is { ActiveSelf: true }) ToggleRecordedList();
        else if (infoPanel is { ActiveSelf: true }) ToggleInfoPanel();
        else if (mainMenu is { ActiveSelf: true }) ToggleMainMenu();
        else if (recordPopup is { IsActive: true }) recordPopup.TryToHide();
        else ExitGame();
        RefreshCover();
    }

    private void ExitGame()
    {
        if (exitPopup is null) Log.LogW("Main menu: the scene has no exit popup.", SceneObject);
        else exitPopup.Show();
    }

    // A side panel lies over the pads: while one is open the keys must not play them behind it.
    private void RefreshCover()
    {
        if (SceneObject.Scene?.Runtime is not { } runtime) return;
        KitCovers.Of(runtime).Set(this, IsActiveAndEnabled && mainMenu is { ActiveSelf: true } && PanelOpen);
    }
}
