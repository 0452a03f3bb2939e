using Kestrom.Engine.Scene;

/// <summary>
/// A two-state (on/off) button shown by its direct children "On" and "Off". With <see cref="ActiveClick"/>
/// a press flips the state as the finger goes down, before the click that the release produces; without it
/// the state changes only through <see cref="IsActive"/>. The state persists while the button is disabled.
/// </summary>
public class UIStateButton : UIButtonClick
{
    protected bool isActive;
    protected bool activeClick;
    private SceneObject? buttonOn;
    private SceneObject? buttonOff;

    public bool IsActive
    {
        get => isActive;
        set
        {
            if (value == isActive) return;
            isActive = value;
            RefreshView();
        }
    }

    public bool ActiveClick { get => activeClick; set => activeClick = value; }

    public SceneObject? ButtonOn => buttonOn ??= Child("On");
    public SceneObject? ButtonOff => buttonOff ??= Child("Off");

    private SceneObject? Child(string name)
    {
        foreach (var c in SceneObject.Children)
            if (c.Name == name) return c;
        return null;
    }

    protected override void Awake() => base.Awake();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (pressGesture is not null) pressGesture.Pressed += StatePress;
        RefreshView();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (pressGesture is not null) pressGesture.Pressed -= StatePress;
    }

    private void StatePress(object? sender, EventArgs e)
    {
        if (!activeClick) return;
        isActive = !isActive;
        RefreshView();
    }

    protected void RefreshView()
    {
        if (isActive)
        {
            ButtonOff?.SetActive(false);
            ButtonOn?.SetActive(true);
        }
        else
        {
            ButtonOn?.SetActive(false);
            ButtonOff?.SetActive(true);
        }
    }
}
