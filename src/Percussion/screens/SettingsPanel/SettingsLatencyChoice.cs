using System.Globalization;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Screens.SettingsPanel;

/// <summary>
/// The settings panel's latency row: three radio buttons (lowest, balanced, safe) and, on the section's title
/// plate, the output latency the device gives now. A tap stores the choice under its own preferences key and
/// hands it to the host's latency control, which reopens the device; the shown latency follows the control's
/// changes while the panel is open. Without a control (no sound card) the choice is still stored, for the
/// next start. Game thread only.
/// </summary>
public class SettingsLatencyChoice : Component
{
    private static readonly AudioLatency[] Choices = [AudioLatency.Lowest, AudioLatency.Balanced, AudioLatency.Safe];

    private readonly UIStateButton?[] buttons = new UIStateButton?[Choices.Length];
    private TextLabel? value;
    private IAudioLatencyControl? control;
    private AudioLatency choice = AudioLatencyPreference.Default;
    private bool loaded;

    /// <summary>The choice the row shows.</summary>
    public AudioLatency Shown => choice;

    protected override void OnEnable()
    {
        for (int i = 0; i < Choices.Length; i++)
            buttons[i] ??= SceneObject.Find(SettingsPanelPaths.LatencyButtonName(Choices[i]))?.GetComponent<UIStateButton>();
        value ??= SceneObject.Parent?.Find(SettingsPanelPaths.LatencyValueUnderSection)?.GetComponent<TextLabel>();
        control = Runtime.GetService<IAudioLatencyControl>();
        // Read once: the row is the only writer, and a damaged value is logged once, not at every opening.
        if (!loaded) choice = AudioLatencyPreference.Load(Runtime.Preferences);
        loaded = true;
        // The desktop opened its device with the stored choice already; a host that started at its default takes it up here.
        if (control is not null && control.Choice != choice) control.Choose(choice);
        if (control is not null) control.Changed += Show;
        UIBaseButton.ButtonClicked += ButtonClicked;
        Show();
    }

    protected override void OnDisable()
    {
        UIBaseButton.ButtonClicked -= ButtonClicked;
        if (control is not null) control.Changed -= Show;
    }

    private void ButtonClicked(object? sender, EventArgs e)
    {
        int i = Array.IndexOf(buttons, sender as UIStateButton);
        if (i < 0 || sender is null) return;
        Choose(Choices[i]);
    }

    /// <summary>The player's choice: stored, handed to the host, shown.</summary>
    public void Choose(AudioLatency latency)
    {
        choice = latency;
        AudioLatencyPreference.Save(Runtime.Preferences, latency);
        control?.Choose(latency);
        Show();
    }

    private void Show()
    {
        for (int i = 0; i < Choices.Length; i++)
            if (buttons[i] is { } b) b.IsActive = Choices[i] == choice;
        if (value is not null) value.Text = LatencyText(control);
    }

    /// <summary>"LATENCY 8.0 ms", or what stands in its place without a device.</summary>
    public static string LatencyText(IAudioLatencyControl? control) =>
        control is null || control.OutputLatencyMs <= 0
            ? "NO DEVICE"
            : "LATENCY " + control.OutputLatencyMs.ToString("0.0", CultureInfo.InvariantCulture) + " ms";
}
