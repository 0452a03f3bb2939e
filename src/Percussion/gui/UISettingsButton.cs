using Kestrom.Engine;
using Kestrom.Engine.Diagnostics;

/// <summary>
/// A two-state button bound to one boolean setting: it shows the stored value each time it is enabled,
/// flips on press, and after the click listeners have run (while the store still holds the old value)
/// hands itself to the store, which writes the new state and raises that setting's change event.
/// A press that turns into a drag shows the flipped state but writes nothing; the next enable shows the
/// stored value again.
/// </summary>
public class UISettingsButton : UIStateButton
{
    /// <summary>The boolean setting this button shows and writes.</summary>
    public Settings.SettingsValuesNames settingsValueName;

    protected override void OnEnable()
    {
        base.OnEnable();
        activeClick = true;
        if (Binding is { } binding) { IsActive = binding.Read(this); return; }
        var settings = Settings.Instance;
        if (settings is null) Logger.Warning($"Settings button {Name}: no settings store, it keeps its state.");
        else IsActive = settings.GetBoolValue(settingsValueName);
    }

    private SettingsButtonBinding? Binding => SettingsButtonBinding.Of(Runtime);

    public override void ButtonClick()
    {
        base.ButtonClick();
        if (Binding is { } binding) { binding.Tick(this); return; }
        var settings = Settings.Instance;
        if (settings is null) Logger.Warning($"Settings button {Name} clicked, but there is no settings store: {settingsValueName} not stored.");
        else settings.UIButtonSettingsTickHandler(this);
    }
}
