using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.VolumePanel;

/// <summary>
/// The master-volume panel: the drums' (master) volume, the background music's volume and the way into the
/// per-drum volumes. At its first activation each slider takes the stored value before its handler is
/// connected, so opening the panel writes nothing. Clicks are handled only while the panel is open.
/// Game thread only.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Field names are the panel's own.")]
[SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The slider handlers are the panel's own instance members.")]
public class VolumeContainerGUIManager : Component
{
    private Slider? masterVolumeSlider;
    private Slider? audioBackgroundVolumeSlider;
    private DrumsGUIManager? drums;
    private MainMenuGUIManager? mainMenu;
    private BackgroundAudioController? backAudioController;
    private SceneObject? canvas;

    /// <summary>The panel's "Canvas", looked up on first use.</summary>
    public SceneObject? Canvas => canvas ??= SceneObject.Find(VolumePanelPaths.Canvas);

    public Slider? MasterVolumeSlider => masterVolumeSlider;
    public Slider? AudioBackgroundVolumeSlider => audioBackgroundVolumeSlider;

    protected override void Start()
    {
        var scene = SceneObject.Scene;
        drums = scene?.FindObjectOfType<DrumsGUIManager>();
        // The menu hides its whole object for the per-drum volumes, so look among inactive objects too.
        mainMenu = scene?.FindObjectsOfType<MainMenuGUIManager>(includeInactive: true).FirstOrDefault();
        backAudioController = scene?.FindObjectOfType<BackgroundAudioController>();

        masterVolumeSlider = Canvas?.Find(VolumePanelPaths.MasterVolumeSlider)?.GetComponent<Slider>();
        audioBackgroundVolumeSlider = Canvas?.Find(VolumePanelPaths.AudioBackgroundSlider)?.GetComponent<Slider>();
        if (masterVolumeSlider is null || audioBackgroundVolumeSlider is null)
            Log.LogE("VolumeContainerGUIManager: a volume slider is missing under the panel's canvas.");

        var settings = Settings.Instance;
        if (masterVolumeSlider is not null)
        {
            if (settings is not null) masterVolumeSlider.Value = settings.GetFloatValue(Settings.SettingsValuesNames.MasterVolume);
            masterVolumeSlider.OnValueChanged += MasterVolumeChanged;
        }
        if (audioBackgroundVolumeSlider is not null)
        {
            if (settings is not null) audioBackgroundVolumeSlider.Value = settings.GetFloatValue(Settings.SettingsValuesNames.BackgroundVolume);
            audioBackgroundVolumeSlider.OnValueChanged += AudioBackgroundVolumeChanged;
        }
    }

    protected override void OnEnable() => UIBaseButton.ButtonClicked += OnButtonClicked;

    protected override void OnDisable() => UIBaseButton.ButtonClicked -= OnButtonClicked;

    protected override void OnDestroy()
    {
        if (masterVolumeSlider is not null) masterVolumeSlider.OnValueChanged -= MasterVolumeChanged;
        if (audioBackgroundVolumeSlider is not null) audioBackgroundVolumeSlider.OnValueChanged -= AudioBackgroundVolumeChanged;
    }

    /// <summary>Stores the master volume; the mixer follows through the settings event.</summary>
    public void MasterVolumeChanged(float value) => GameManager.Instance?.DrumsAudio?.SetMasterVolume(value);

    /// <summary>Stores the background volume, then the music channel takes it at once.</summary>
    public void AudioBackgroundVolumeChanged(float value)
    {
        Settings.Instance?.SetValue(Settings.SettingsValuesNames.BackgroundVolume, value);
        backAudioController?.VolumeChanged();
    }

    private void OnButtonClicked(object? sender, EventArgs e)
    {
        if (sender is UIBaseButton { buttonClickAction: GUIModel.GuiActions.AdvancedVolume }) ShowAdvancedVolume();
    }

    /// <summary>
    /// The per-drum volumes: the whole menu goes (its bar, its panels, its buttons and its back key), then
    /// every pad shows its slider. The kit brings the menu back, with this panel still open.
    /// </summary>
    public void ShowAdvancedVolume()
    {
        (mainMenu ??= SceneObject.Scene?.FindObjectsOfType<MainMenuGUIManager>(includeInactive: true).FirstOrDefault())?.SceneObject.SetActive(false);
        (drums ??= SceneObject.Scene?.FindObjectOfType<DrumsGUIManager>())?.ToggleAdvancedVolume();
    }
}
