namespace Kestrom.Engine.Drawing;

/// <summary>
/// The drawing layers, back to front. Inside a layer things draw by order, then by depth (a larger z is
/// further back), then in the order they were enabled. An unknown name draws on the first layer, with a
/// warning once, so a typo in a scene shows up in the log instead of hiding the object.
/// </summary>
public static class DrawingLayers
{
    public const string Background = "background";
    public const string Drums = "Drums";
    public const string UI = "UI";
    public const string Metronome = "Metronome";
    public const string Menu = "Menu";
    public const string Popups = "Popups";
    public const string SplashScreen = "SplashScreen";

    public static readonly IReadOnlyList<string> Names = new[] { Background, Drums, UI, Metronome, Menu, Popups, SplashScreen };

    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>The layer's place from the back (0), or 0 for an unknown or empty name.</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        lock (warned)
            if (warned.Add(name)) Diagnostics.Logger.Warning($"Unknown drawing layer \"{name}\": drawn on \"{Background}\".");
        return 0;
    }
}
