using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;

namespace Kestrom.GUI;

/// <summary>
/// A check box on a <see cref="GUIButton"/> (the child "Button" if there is one, else its own object's):
/// starts unchecked and flips at every click of the box, showing the checked or unchecked sprite. Handlers
/// added through <see cref="OnValueChange"/> join the box's click list and run in the order added.
/// </summary>
public class GUICheckBox : Component
{
    public Sprite? CheckedSprite;
    public Sprite? UncheckedSprite;
    private bool isChecked;
    private GUIButton? button;

    public bool IsChecked
    {
        get => isChecked;
        set
        {
            isChecked = value;
            if (box is { } b) b.Picture = value ? CheckedSprite : UncheckedSprite;
        }
    }

    protected GUIButton? box => button ??= SceneObject.Find("Button")?.GetComponent<GUIButton>() ?? GetComponent<GUIButton>();

    public virtual event EventHandler OnValueChange
    {
        add { if (box is { } b) b.RealaseEvent += value; }
        remove { if (box is { } b) b.RealaseEvent -= value; }
    }

    public virtual event EventHandler PressEvent
    {
        add { if (box is { } b) b.PressEvent += value; }
        remove { if (box is { } b) b.PressEvent -= value; }
    }

    protected override void Awake() => IsChecked = false;

    protected override void OnEnable()
    {
        if (box is { } b) b.RealaseEvent += Toggle;
    }

    protected override void OnDisable()
    {
        if (box is { } b) b.RealaseEvent -= Toggle;
    }

    private void Toggle(object? sender, EventArgs e) => IsChecked = !IsChecked;
}
