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

    /// <summary>The top strip's band, its buttons and its texts (layer UI): in front of the closed menu's button.</summary>
    public const int TopStrip = 400;
    public const int TopStripButtons = 410;
    public const int TopStripText = 420;

    // Layer Popups. Each popup's parts take the few orders above its own.

    /// <summary>The headphones hint.</summary>
    public const int HeadphonesPopup = 100;

    /// <summary>Above the headphones hint: the exit popup can open over it.</summary>
    public const int ExitPopup = 200;

    /// <summary>The record-end popup's panel (its field and texts follow), and its discard confirmation over it.</summary>
    public const int RecordEndPopup = 10;
    public const int RecordEndConfirmation = 20;

    /// <summary>The splash's picture over its backdrop (layer SplashScreen).</summary>
    public const int SplashPicture = 10;
}
