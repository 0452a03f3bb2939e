using System.Globalization;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Percussion.Screens.InfoPanel;

/// <summary>
/// The information panel's line on the sound: the output latency the device gives now and the latency
/// choice it comes from, kept up to date while the panel is open. Game thread only.
/// </summary>
public class InfoLatencyLine : Component
{
    private IAudioLatencyControl? control;

    protected override void OnEnable()
    {
        control = Runtime.GetService<IAudioLatencyControl>();
        if (control is not null) control.Changed += Show;
        Show();
    }

    protected override void OnDisable()
    {
        if (control is not null) control.Changed -= Show;
    }

    private void Show()
    {
        if (SceneObject.GetComponent<TextLabel>() is { } label) label.Text = Text(control);
    }

    public static string Text(IAudioLatencyControl? control) =>
        control is null || control.OutputLatencyMs <= 0
            ? "No sound device: the kit plays silently."
            : "Output latency " + control.OutputLatencyMs.ToString("0.0", CultureInfo.InvariantCulture) + " ms (" +
              AudioLatencyPreference.Word(control.Choice) + "; choose in Settings)";
}
