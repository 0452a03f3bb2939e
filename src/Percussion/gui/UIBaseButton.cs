using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Percussion;

/// <summary>
/// A tappable control: its action code and the one class-wide click event that every button of every
/// kind raises. Listeners (the screens) add their handler when enabled and remove it when disabled, read
/// the sender's <see cref="buttonClickAction"/> and act on the codes they own.
/// </summary>
public class UIBaseButton : Component
{
    /// <summary>The action this button reports.</summary>
    public GUIModel.GuiActions buttonClickAction;

    /// <summary>
    /// Raised with the clicked button as sender and empty arguments; one handler list per kit (its runtime's <see cref="GameContext"/>).
    /// Who may stop a click: the touch itself goes to the front-most hit object only (hit-testing), so a
    /// button under a popup is never pressed through it. A popup or confirmation shown over a panel whose
    /// handler shares action codes with it subscribes to <see cref="OverlayButtonClicked"/> instead, which runs
    /// first, and calls <see cref="MarkHandled"/> on the clicks it acts on; every handler here returns at once
    /// for a click whose <see cref="ClickHandled"/> is set. Nothing relies on the order handlers subscribed in.
    /// </summary>
    public static event EventHandler ButtonClicked
    {
        add => GameContext.RequireCurrent.buttonClicked += value;
        remove { if (GameContext.Current is { } c) c.buttonClicked -= value; }
    }

    /// <summary>The first round of every click, for what lies over a panel (see <see cref="ButtonClicked"/>).</summary>
    public static event EventHandler OverlayButtonClicked
    {
        add => GameContext.RequireCurrent.overlayButtonClicked += value;
        remove { if (GameContext.Current is { } c) c.overlayButtonClicked -= value; }
    }

    /// <summary>Set while the current click has been handled by an overlay; reset at each new click.</summary>
    public bool ClickHandled { get; private set; }

    /// <summary>Marks the current click as handled, so that the panels under the overlay leave it alone.</summary>
    public void MarkHandled() => ClickHandled = true;

    public virtual void TouchDown(HitData hit) { }

    public virtual void TouchMove(HitData hit) { }

    public virtual void TouchUp(HitData hit) { }

    protected override void Start() { }

    protected override void OnEnable() { }

    protected override void OnDisable() { }

    /// <summary>Raises <see cref="OverlayButtonClicked"/> and then <see cref="ButtonClicked"/> once each with this button.</summary>
    public virtual void ButtonClick()
    {
        ClickHandled = false;
        var context = GameContext.Of(this);
        context.overlayButtonClicked?.Invoke(this, EventArgs.Empty);
        var handlers = context.buttonClicked;
        if (handlers is not null) handlers(this, EventArgs.Empty);
    }
}
