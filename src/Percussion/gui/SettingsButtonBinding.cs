using Kestrom.Engine;

/// <summary>
/// A stand-in store for settings buttons that live without a game manager (the widget gallery, GUI
/// tests): set as a service of the runtime, a settings button reads and writes through it instead of
/// <c>Settings</c>. It lives and ends with its runtime, so no run inherits another's.
/// </summary>
public sealed class SettingsButtonBinding(Func<UISettingsButton, bool> read, Action<UISettingsButton> tick)
{
    public Func<UISettingsButton, bool> Read { get; } = read;

    public Action<UISettingsButton> Tick { get; } = tick;

    /// <summary>The binding of <paramref name="runtime"/>, or null when buttons use the game's settings.</summary>
    public static SettingsButtonBinding? Of(Runtime runtime) => runtime.GetService<SettingsButtonBinding>();
}
