using System.Collections;
using Kestrom.Engine;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.SettingsPanel;
using Kestrom.Percussion.Timekeeping;

/// <summary>
/// The settings panel: vibration, rim shot, drum names and the sound set, handled while the panel is open,
/// and the metronome's tempo arrows, its tempo, switches and click volume. The vibration and drum-name
/// buttons set every pad from the button's new state, so a pad changed elsewhere falls back in step with the
/// stored setting at the next touch. The arrows step the tempo by one on a press; a long press starts the
/// "SliderChange" routine, which repeats (<see cref="TempoRepeat"/>) until the release. Game thread only.
/// </summary>
public class SettingsPanelGUIManager : Component
{
    public enum Directions { down = 0, up = 1 }

    public const string SLIDER_CHANGE = "SliderChange";

    private DrumsGUIManager? drums;
    private SoundsSet? soundSet;
    private SceneObject? settingsCanvas;

    // Set by the first long press on an arrow and never cleared: a release before any long press has
    // nothing to stop.
    private bool sliderLongPressed;

    private Metronome? metronome;
    private TextLabel? tempoLabel;
    private GUISlider? clickVolume;
    private bool volumeUnsaved;
    private readonly TempoRepeat repeat = new();
    private Routine? sliderChange;

    public SceneObject? SettingsCanvas => settingsCanvas ??= SceneObject.Find(SettingsPanelPaths.Canvas);

    private DrumsGUIManager? Drums => drums is { IsDestroyed: false } ? drums : drums = SceneObject.Scene?.FindObjectOfType<DrumsGUIManager>();

    private SoundsSet? SoundSet => soundSet ??= SettingsCanvas?.Find(SettingsPanelPaths.SoundsSets)?.GetComponent<SoundsSet>();

    private Metronome? Metronome => metronome is { IsDestroyed: false } ? metronome : metronome = SceneObject.Scene?.FindObjectOfType<Metronome>();

    /// <summary>The routine running a held arrow's repeat, or null (tests read it).</summary>
    public bool SliderChangeRunning => sliderChange is not null;

    protected override void Start()
    {
        _ = Drums;
        _ = SoundSet;
    }

    protected override void OnEnable()
    {
        UIBaseButton.ButtonClicked += ButtonClicked;
        tempoLabel ??= SettingsCanvas?.Find(SettingsPanelPaths.Tempo)?.GetComponent<TextLabel>();
        if (Metronome is { } m) m.Changed += ShowTempo;
        ShowTempo();
        ConnectClickVolume();
    }

    protected override void OnDisable()
    {
        UIBaseButton.ButtonClicked -= ButtonClicked;
        if (metronome is not null) metronome.Changed -= ShowTempo;
        if (clickVolume is not null)
        {
            clickVolume.OnValueChanged -= ClickVolumeChanged;
            clickVolume.OnSliderRelaese -= SaveClickVolume;
        }
        SaveClickVolume();
        StopSliderChange();
    }

    protected override void LateUpdate()
    {
        // A value set without a drag (by code, or a press that never let go before the panel closed) is
        // stored here, at most once a frame; a drag stores once, when the slider is let go.
        if (volumeUnsaved && clickVolume is { IsPressed: false }) SaveClickVolume();
    }

    private void ButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton button) return;
        switch (button.buttonClickAction)
        {
            case GUIModel.GuiActions.Vibrate:
                if (button is UIStateButton vibrate) SetPads(p => p.VibtareOn = vibrate.IsActive, gadgetsToo: true);
                else Drums?.ToggleVibrate();
                break;
            case GUIModel.GuiActions.RimShot:
                Drums?.ToggleRimShot();
                break;
            case GUIModel.GuiActions.DrumNames:
                if (button is UIStateButton names) SetPads(p => p.NameOn = names.IsActive, gadgetsToo: false);
                else Drums?.ToggleDrumsNames();
                break;
            case GUIModel.GuiActions.SoundSet:
                SoundSet?.SoundClick(button.Name);
                break;
        }
    }

    // The pads the kit's own toggles reach: active ones under the kit; gadget pads have no name label.
    private void SetPads(Action<UIDrumButton> set, bool gadgetsToo)
    {
        if (Drums is not { } kit) return;
        foreach (var pad in kit.SceneObject.GetComponentsInChildren<UIDrumButton>())
            if (gadgetsToo || pad is not UIGadgetButton) set(pad);
    }

    // ---- the tempo arrows ----

    private static SettingsTempoArrows? ArrowOf(object? sender) =>
        sender is GestureRecognizer gesture ? gesture.SceneObject.GetComponent<SettingsTempoArrows>() : null;

    private static int Sign(SettingsTempoArrows arrow) => arrow.direction == Directions.up ? 1 : -1;

    private double Now => Runtime.Clock.Time;

    /// <summary>An arrow pressed: one step at once.</summary>
    public void SliderPressed(object? sender, EventArgs e)
    {
        if (ArrowOf(sender) is { } arrow) Metronome?.StepTempo(Sign(arrow));
    }

    /// <summary>An arrow held: the "SliderChange" routine repeats the arrow's step until the release.</summary>
    public void SliderLongPressed(object? sender, EventArgs e)
    {
        if (ArrowOf(sender) is not { } arrow) return;
        sliderLongPressed = true;
        StopSliderChange();
        sliderChange = StartRoutine(SliderChange(arrow));
    }

    public void SliderReleased(object? sender, EventArgs e)
    {
        if (sliderLongPressed) StopSliderChange();
    }

    private void StopSliderChange()
    {
        repeat.End();
        if (sliderChange is not null) StopRoutine(sliderChange);
        sliderChange = null;
    }

    private IEnumerator SliderChange(SettingsTempoArrows arrow)
    {
        repeat.Begin(Now);
        // The press already stepped once; the run's first step is one interval after the long press.
        repeat.Due(Now);
        while (repeat.Repeating)
        {
            yield return null;
            int change = repeat.Due(Now);
            if (change != 0) Metronome?.StepTempo(Sign(arrow) * change);
        }
    }

    private void ShowTempo()
    {
        if (tempoLabel is not null && Metronome is { } m) tempoLabel.Text = m.Tempo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (clickVolume is not null && metronome is not null && !clickVolume.IsPressed) clickVolume.SetValueWithoutNotify(metronome.Volume);
    }

    // ---- the click volume ----

    // The slider gets the stored value before its handler is connected, so opening the panel writes nothing.
    private void ConnectClickVolume()
    {
        clickVolume ??= SettingsCanvas?.Find(SettingsPanelPaths.ClickVolume)?.GetComponent<GUISlider>();
        if (clickVolume is null) return;
        if (Metronome is { } m) clickVolume.SetValueWithoutNotify(m.Volume);
        clickVolume.OnValueChanged += ClickVolumeChanged;
        clickVolume.OnSliderRelaese += SaveClickVolume;
    }

    private void ClickVolumeChanged(float value)
    {
        if (Metronome is not { } m) return;
        m.SetVolume(value, store: false);
        volumeUnsaved = true;
    }

    private void SaveClickVolume()
    {
        if (!volumeUnsaved) return;
        volumeUnsaved = false;
        Metronome?.Save();
    }
}
