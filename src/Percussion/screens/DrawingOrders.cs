namespace Kestrom.Percussion.Screens;

/// <summary>
/// Drawing orders of the screens, in one place so that what covers what is decided here and not by
/// numbers scattered over the builders. Each is an order inside the drawing layer named beside it.
/// </summary>
public static class DrawingOrders
{
    /// <summary>The menu's own sprite while the menu is closed (layer UI) and open (layer Menu).</summary>
    public const int MenuClosed = 50;
    public const int MenuOpen = 100;

    /// <summary>The menu's bar (layer Menu): behind the menu's own sprite, which sits on it while open.</summary>
    public const int MenuBar = 90;

    /// <summary>The bar's buttons (layer Menu), their captions one above.</summary>
    public const int MenuButtons = 110;

    /// <summary>The side panels' canvases (layer Menu): in front of the menu bar and the top strip.</summary>
    public const int Panels = 500;

    /// <summary>What a panel lays over itself, such as a confirmation (layer Menu).</summary>
    public const int PanelOverlay = 600;
}
