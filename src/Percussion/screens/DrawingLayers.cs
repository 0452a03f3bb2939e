using Kestrom.Engine;
using Kestrom.Engine.Drawing;

namespace Kestrom.Percussion.Screens;

/// <summary>
/// The kit's drawing layers, back to front: the stage, the drums, the strip and menu button, the metronome's
/// lamp, the open menu and its panels, popups, and the splash screen over everything.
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

    public static readonly DrawingLayerOrder Order = new([Background, Drums, UI, Metronome, Menu, Popups, SplashScreen]);

    /// <summary>Declares the kit's layers on <paramref name="runtime"/>; before its scene is built.</summary>
    public static void Declare(Runtime runtime) => DrawingWorld.Of(runtime).Layers = Order;
}
