using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;

/// <summary>
/// A tappable control: its action code and the one class-wide click event that every button of every
/// kind raises. Listeners (the screens) add their handler when enabled and remove it when disabled, read
/// the sender's <see cref="buttonClickAction"/> and act on the codes they own.
/// </summary>
public class UIBaseButton : Component
{
    private static EventHandler? buttonClicked;

    internal static void ResetProcessState() => buttonClicked = null;

    /// <summary>The action this button reports.</summary>
    public GUIModel.GuiActions buttonClickAction;

    /// <summary>Raised with the clicked button as sender and empty arguments; one handler list for the whole process.</summary>
    public static event EventHandler ButtonClicked
    {
        add => buttonClicked += value;
        remove => buttonClicked -= value;
    }

    public virtual void TouchDown(HitData hit) { }

    public virtual void TouchMove(HitData hit) { }

    public virtual void TouchUp(HitData hit) { }

    protected override void Start() { }

    protected override void OnEnable() { }

    protected override void OnDisable() { }

    /// <summary>Raises <see cref="ButtonClicked"/> once with this button, if anyone listens.</summary>
    public virtual void ButtonClick()
    {
        var handlers = buttonClicked;
        if (handlers is not null) handlers(this, EventArgs.Empty);
    }
}
