using Kestrom.Engine.Hosting;

/// <summary>
/// How settings buttons reach the settings store: reading the bool they show and handing a click to the
/// store's tick handler. The game's install step binds them to <c>Settings</c>
/// (<c>Read = b =&gt; Settings.Instance.GetBoolValue(b.settingsValueName)</c>,
/// <c>Tick = b =&gt; Settings.Instance.UIButtonSettingsTickHandler(b)</c>); tests bind their own.
/// Unbound, a settings button keeps its state and logs that the click was not stored.
/// </summary>
public static class SettingsButtonBinding
{
    static SettingsButtonBinding() => ProcessState.RegisterReset(() => { Read = null; Tick = null; });

    public static Func<UISettingsButton, bool>? Read { get; set; }

    public static Action<UISettingsButton>? Tick { get; set; }
}
