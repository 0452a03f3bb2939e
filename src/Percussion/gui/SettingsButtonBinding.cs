using Kestrom.Engine.Hosting;

/// <summary>
/// A stand-in store for settings buttons that live without a game manager (the widget gallery, GUI
/// tests): when bound, a settings button reads and writes through these instead of <c>Settings</c>.
/// </summary>
public static class SettingsButtonBinding
{
    static SettingsButtonBinding() => ProcessState.RegisterReset(() => { Read = null; Tick = null; });

    public static Func<UISettingsButton, bool>? Read { get; set; }

    public static Action<UISettingsButton>? Tick { get; set; }
}
