using System.Globalization;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Screens.RhythmPanel;

/// <summary>
/// The rhythm-pattern panel: three two-state buttons, of which the stored pattern's is on, and the
/// pattern's MIDI file loaded into the demo-song player without a backing track. A button's pattern is the
/// digit at index 7 of its object's name ("UIRythm2Button" is pattern 2). Game thread only.
/// </summary>
public class RythmGUIManager : Component
{
    /// <summary>The MIDI file of patterns 1, 2 and 3.</summary>
    public static readonly IReadOnlyList<string> PatternFiles = ["Audio/Riff2.mid", "Audio/Riff3.mid", "Audio/Riff4.mid"];

    private const int DigitIndex = 7;

    private UIStateButton? rythm1Button;
    private UIStateButton? rythm2Button;
    private UIStateButton? rythm3Button;
    private MidiPlayer? midiPlayer;

    private UIStateButton? Rythm1Button => rythm1Button ??= Button(RhythmPanelPaths.Pattern1);
    private UIStateButton? Rythm2Button => rythm2Button ??= Button(RhythmPanelPaths.Pattern2);
    private UIStateButton? Rythm3Button => rythm3Button ??= Button(RhythmPanelPaths.Pattern3);
    private MidiPlayer? MidiPlayer => midiPlayer is { IsDestroyed: false } ? midiPlayer : midiPlayer = SceneObject.Scene?.FindObjectOfType<MidiPlayer>();

    private UIStateButton? Button(string path) => SceneObject.Find(path)?.GetComponent<UIStateButton>();

    protected override void OnEnable()
    {
        UIBaseButton.ButtonClicked += ButtonClicked;
        if (Settings.Instance is { } settings) SetRytmPattern(settings.GetIntValue(Settings.SettingsValuesNames.RythmPattern));
    }

    protected override void OnDisable() => UIBaseButton.ButtonClicked -= ButtonClicked;

    /// <summary>
    /// Stores the pattern (any number; only a change is written, so opening the panel saves nothing), shows
    /// its button alone as on and loads its file into the demo-song player, which restarts it if it was
    /// playing. A number outside 1 to 3 turns every button off and leaves the player as it was.
    /// </summary>
    public void SetRytmPattern(int value)
    {
        if (Settings.Instance is { } settings && settings.GetIntValue(Settings.SettingsValuesNames.RythmPattern) != value)
            settings.SetValue(Settings.SettingsValuesNames.RythmPattern, value);
        UIStateButton?[] buttons = [Rythm1Button, Rythm2Button, Rythm3Button];
        foreach (var b in buttons) if (b is not null) b.IsActive = false;
        if (value is < 1 or > 3) return;
        if (buttons[value - 1] is { } chosen) chosen.IsActive = true;
        MidiPlayer?.Init(PatternFiles[value - 1], false, "");
    }

    private void ButtonClicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton { buttonClickAction: GUIModel.GuiActions.RythmPattern, ClickHandled: false } button) return;
        var name = button.Name;
        if (name.Length <= DigitIndex || !char.IsAsciiDigit(name[DigitIndex]))
        {
            Log.LogW("RythmGUIManager: the button " + name + " names no pattern (no digit at index 7); the click is ignored.", button.SceneObject);
            return;
        }
        SetRytmPattern(int.Parse(name.AsSpan(DigitIndex, 1), NumberStyles.None, CultureInfo.InvariantCulture));
    }
}
