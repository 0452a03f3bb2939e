using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Scene;

/// <summary>
/// A tempo arrow of the settings panel. While enabled, the panel's handlers are connected to the recognisers
/// on the arrow's own object: the press steps once, the long press starts the repeat, the release stops it.
/// The panel reads <see cref="direction"/> from the arrow the gesture came from. Game thread only.
/// </summary>
public class SettingsTempoArrows : Component
{
    public SettingsPanelGUIManager.Directions direction;
    public SettingsPanelGUIManager? settingsGui;

    private PressGesture? press;
    private LongPressGesture? longPress;
    private ReleaseGesture? release;

    protected override void OnEnable()
    {
        // The panel the arrow sits in; the scene's other one (if any) would take the wrong arrow's steps.
        settingsGui = SceneObject.GetComponentInParent<SettingsPanelGUIManager>() ?? SceneObject.Scene?.FindObjectOfType<SettingsPanelGUIManager>();
        if (settingsGui is null) return;
        press = SceneObject.GetComponent<PressGesture>();
        longPress = SceneObject.GetComponent<LongPressGesture>();
        release = SceneObject.GetComponent<ReleaseGesture>();
        if (press is not null) press.Pressed += settingsGui.SliderPressed;
        if (longPress is not null) longPress.LongPressed += settingsGui.SliderLongPressed;
        if (release is not null) release.Released += settingsGui.SliderReleased;
    }

    protected override void OnDisable()
    {
        if (settingsGui is null) return;
        if (press is not null) press.Pressed -= settingsGui.SliderPressed;
        if (longPress is not null) longPress.LongPressed -= settingsGui.SliderLongPressed;
        if (release is not null) release.Released -= settingsGui.SliderReleased;
    }
}
