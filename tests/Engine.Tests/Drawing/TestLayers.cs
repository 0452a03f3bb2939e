using Kestrom.Engine.Drawing;

namespace Kestrom.Engine.Tests.Drawing;

/// <summary>Drawing layers as a game declares them, for the engine's own tests.</summary>
internal static class TestLayers
{
    public const string Background = "background";
    public const string Drums = "Drums";
    public const string UI = "UI";
    public const string Menu = "Menu";
    public const string Popups = "Popups";

    public static readonly DrawingLayerOrder Order = new([Background, Drums, UI, Menu, Popups]);

    public static void Declare(Runtime runtime) => DrawingWorld.Of(runtime).Layers = Order;
}
