using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Scene;
using InputService = Kestrom.Engine.Input.Input;

/// <summary>
/// The kit controller on the kit's root. It finds the nine pads among its children, initialises them
/// with their sounds, channels and the stored sound set, keeps the map from set-1 sound names to pads that
/// the song and demo players use, and applies the kit-wide toggles the screens ask for. It closes the
/// per-drum volume sliders on the back key or on their close button, and (when a banner may show) makes
/// room for the banner once, at its first activation. Game thread only.
/// </summary>
public class DrumsGUIManager : Component
{
    public const string KickName = "DrumKick";
    public const string HiHatName = "DrumHiHat";
    public const string PedalName = "PedalHiHat";
    public const string TomMiddleName = "DrumTomMiddle";
    public const string TomHighName = "DrumTomHigh";
    public const string SnareName = "DrumSnare";
    public const string RideName = "DrumRide";
    public const string CrashName = "DrumCrash";
    public const string FloorTomName = "DrumFloorTom";
    public const string ToggleHiHatName = "ToggleHiHat";
    public const string AdvancedVolumeObjectName = "AdvancedVolumeObject";

    private UIDrumButton? drumKick;
    private UIDrumButton? drumTomHigh;
    private UIDrumButton? drumTomMiddle;
    private UIDrumButton? drumSnare;
    private UIDrumButton? drumCrash;
    private UIDrumButton? drumRide;
    private UIDrumButton? drumFloorTom;
    private UIDrumHiHatButton? pedalHiHat;
    private UIDrumHiHatButton? drumHiHat;
    private Vector3 startDrumsScale;
    private Vector3 startDrumsPos;
    private bool advancedVoulmeShowed;
    private SceneObject? advancedVolumeObj;
    private UISettingsButton? openHitHat;
    private MainMenuGUIManager? mainMenuGui;
    private int soundSet;
    private DrumsPlayer? drumsPlayer;
    private Dictionary<SoundNames, UIDrumButton>? drumsDictionary;

    private bool started;
    private bool followsSoundSet;

    public bool AdvancedVoulmeShowed { get => advancedVoulmeShowed; set => advancedVoulmeShowed = value; }

    /// <summary>Set-1 sound name → pad; the hi-hat pads are there under both of their sounds.</summary>
    public Dictionary<SoundNames, UIDrumButton> DrumsDictionary => drumsDictionary ??= new Dictionary<SoundNames, UIDrumButton>(10);

    /// <summary>The sound set last applied to the pads.</summary>
    public int SoundSet => soundSet;

    /// <summary>The root's local scale and world position when the kit first started (the layout without banner).</summary>
    public Vector3 StartDrumsScale => startDrumsScale;
    public Vector3 StartDrumsPos => startDrumsPos;

    protected override void Awake()
    {
        drumKick = Pad<UIDrumButton>(KickName);
        drumHiHat = Pad<UIDrumHiHatButton>(HiHatName);
        pedalHiHat = Pad<UIDrumHiHatButton>(PedalName);
        drumTomMiddle = Pad<UIDrumButton>(TomMiddleName);
        drumTomHigh = Pad<UIDrumButton>(TomHighName);
        drumSnare = Pad<UIDrumButton>(SnareName);
        drumRide = Pad<UIDrumButton>(RideName);
        drumCrash = Pad<UIDrumButton>(CrashName);
        drumFloorTom = Pad<UIDrumButton>(FloorTomName);
        openHitHat = DirectChild(ToggleHiHatName)?.GetComponent<UISettingsButton>();
        mainMenuGui = FindMainMenu();
        advancedVolumeObj = DirectChild(AdvancedVolumeObjectName);

        var map = DrumsDictionary;
        Add(map, SoundNames.Kick1, drumKick);
        Add(map, SoundNames.HiHatOpen1, drumHiHat);
        Add(map, SoundNames.HiHatClosed1, drumHiHat);
        Add(map, SoundNames.HiHatPedalOpen1, pedalHiHat);
        Add(map, SoundNames.HiHatPedalClosed1, pedalHiHat);
        Add(map, SoundNames.TomHigh1, drumTomHigh);
        Add(map, SoundNames.TomMiddle1, drumTomMiddle);
        Add(map, SoundNames.SnareDrum1, drumSnare);
        Add(map, SoundNames.Ride1, drumRide);
        Add(map, SoundNames.Crash1, drumCrash);
        Add(map, SoundNames.FloorTom1, drumFloorTom);

        drumsPlayer = GetComponent<DrumsPlayer>();
        drumsPlayer?.Init(map);
    }

    protected override void Start()
    {
        started = true;
        startDrumsScale = SceneObject.LocalScale;
        startDrumsPos = SceneObject.WorldPosition;
        var settings = Settings.Instance;
        if (openHitHat is not null && settings is not null) openHitHat.IsActive = settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat);
        soundSet = settings?.GetIntValue(Settings.SettingsValuesNames.SoundSet) ?? 1;
        InitButtons(soundSet);
        FollowSoundSet(true);
        if (AdsManager.AllowToShowBanner) OnBannerAllowed();
    }

    protected override void OnEnable()
    {
        UIBaseButton.ButtonClicked += OnButtonClicked;
        if (started)
        {
            // Coming back after a disable: follow the sound set again, and catch up with a change missed meanwhile.
            FollowSoundSet(true);
            if (Settings.Instance is { } s && s.GetIntValue(Settings.SettingsValuesNames.SoundSet) != soundSet) Settings_OnSoundSetChange();
        }
    }

    protected override void OnDisable()
    {
        FollowSoundSet(false);
        UIBaseButton.ButtonClicked -= OnButtonClicked;
    }

    private void FollowSoundSet(bool on)
    {
        if (on == followsSoundSet) return;
        followsSoundSet = on;
        if (on) Settings.OnSoundSetChange += Settings_OnSoundSetChange;
        else Settings.OnSoundSetChange -= Settings_OnSoundSetChange;
    }

    protected override void Update()
    {
        var runtime = Runtime;
        // Taken only while the sliders are up: otherwise the press belongs to the menu and the popups.
        if (advancedVoulmeShowed && InputService.Install(runtime).TakeBackKey()) BackToVolumeMenu();
    }

    // ---- pads ----

    /// <summary>Initialises the nine pads with their sounds, channels and <paramref name="setNumber"/>.</summary>
    public void InitButtons(int setNumber)
    {
        drumKick?.Init(SoundNames.Kick1, setNumber, AudioSourceNames.Kick);
        drumHiHat?.Init(SoundNames.HiHatOpen1, SoundNames.HiHatClosed1, setNumber, AudioSourceNames.HiHatOpen);
        pedalHiHat?.Init(SoundNames.HiHatPedalOpen1, SoundNames.HiHatPedalClosed1, setNumber, AudioSourceNames.HiHatPedalOpen);
        drumTomMiddle?.Init(SoundNames.TomMiddle1, setNumber, AudioSourceNames.TomMiddle);
        drumTomHigh?.Init(SoundNames.TomHigh1, setNumber, AudioSourceNames.TomHigh);
        drumSnare?.Init(SoundNames.SnareDrum1, setNumber, AudioSourceNames.SnareDrum);
        drumRide?.Init(SoundNames.Ride1, setNumber, AudioSourceNames.Ride);
        drumCrash?.Init(SoundNames.Crash1, setNumber, AudioSourceNames.Crash);
        drumFloorTom?.Init(SoundNames.FloorTom1, setNumber, AudioSourceNames.FloorTom);
        // Gadgets are no drums of the map; the scene names their sound, which plays as it is (no set).
        foreach (var gadget in SceneObject.GetComponentsInChildren<UIGadgetButton>())
            if (gadget.gadgetSound != SoundNames.Null) gadget.Init(gadget.gadgetSound, gadget.gadgetChannel);
    }

    private void Settings_OnSoundSetChange()
    {
        soundSet = Settings.Instance?.GetIntValue(Settings.SettingsValuesNames.SoundSet) ?? soundSet;
        ChangeSounds(soundSet);
    }

    private void ChangeSounds(int setNumber)
    {
        foreach (var pad in DrumsDictionary.Values) pad.ChangeSet(setNumber);
    }

    // ---- toggles ----

    /// <summary>Every pad of the map leaves auto-drummer colouring.</summary>
    public void TurnOffDrummer()
    {
        foreach (var pad in DrumsDictionary.Values) pad.TurnOffDrummer();
    }

    /// <summary>Stores the rim-shot setting as the opposite of its stored value.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "A documented instance operation of the kit controller, bound to its rim-shot button.")]
    public void ToggleRimShot()
    {
        if (Settings.Instance is { } s) s.SetValue(Settings.SettingsValuesNames.RimShot, !s.GetBoolValue(Settings.SettingsValuesNames.RimShot));
    }

    /// <summary>Opens (true) or closes the hi-hat pads on active objects under the kit.</summary>
    public void ToggleHiHat(bool value)
    {
        foreach (var pad in SceneObject.GetComponentsInChildren<UIDrumHiHatButton>()) pad.setHiHatOpened(value);
    }

    public void ToggleVibrate()
    {
        foreach (var pad in SceneObject.GetComponentsInChildren<UIDrumButton>()) pad.VibtareOn = !pad.VibtareOn;
    }

    /// <summary>Flips the name labels of the drum pads; gadgets have none.</summary>
    public void ToggleDrumsNames()
    {
        foreach (var pad in SceneObject.GetComponentsInChildren<UIDrumButton>())
            if (pad is not UIGadgetButton) pad.NameOn = !pad.NameOn;
    }

    /// <summary>Shows or hides the per-drum volume sliders and "AdvancedVolumeObject".</summary>
    public void ToggleAdvancedVolume()
    {
        foreach (var pad in SceneObject.GetComponentsInChildren<UIDrumButton>()) pad.VolumeSliderOn = !pad.VolumeSliderOn;
        advancedVoulmeShowed = !advancedVoulmeShowed;
        if (advancedVolumeObj is not null) advancedVolumeObj.SetActive(!advancedVolumeObj.ActiveSelf);
    }

    /// <summary>Shows the hi-hat toggle as open or closed; writes no setting.</summary>
    public void OpenHiHatOnPlayingFromFile(bool value)
    {
        if (openHitHat is not null) openHitHat.IsActive = value;
    }

    private void OnButtonClicked(object? sender, EventArgs e)
    {
        if (sender is UIBaseButton { buttonClickAction: GUIModel.GuiActions.AdvVolClose }) BackToVolumeMenu();
    }

    /// <summary>Closes the per-drum sliders and shows the main menu again; nothing if they are not shown.</summary>
    public void BackToVolumeMenu()
    {
        if (!advancedVoulmeShowed) return;
        ToggleAdvancedVolume();
        (mainMenuGui ??= FindMainMenu())?.SceneObject.SetActive(true);
    }

    // ---- banner ----

    /// <summary>Moves the kit down by the banner's height and the pedal, kick and toms up into the room.</summary>
    private void OnBannerAllowed()
    {
        float h = AdsManager.Instance.GetBannerHeightMainCameraUnits();
        SceneObject.WorldPosition = startDrumsPos + new Vector3(0, -h, 0);
        Lift(pedalHiHat, h / 2f);
        Lift(drumKick, h / 3f);
        Lift(drumTomHigh, h / 3f);
        Lift(drumTomMiddle, h / 3f);
        Lift(drumFloorTom, h / 3f);
    }

    private static void Lift(UIDrumButton? pad, float dy)
    {
        if (pad is not null) pad.SceneObject.LocalPosition += new Vector3(0, dy, 0);
    }

    // ---- lookups ----

    private SceneObject? DirectChild(string name)
    {
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }

    private T? Pad<T>(string name) where T : UIDrumButton => DirectChild(name)?.GetComponent<T>();

    private static void Add(Dictionary<SoundNames, UIDrumButton> map, SoundNames key, UIDrumButton? pad)
    {
        if (pad is not null) map[key] = pad;
    }

    private MainMenuGUIManager? FindMainMenu() =>
        SceneObject.Scene?.FindObjectsOfType<MainMenuGUIManager>(includeInactive: true).FirstOrDefault();
}
