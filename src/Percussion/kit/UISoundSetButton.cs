using Kestrom.Engine.Drawing;

/// <summary>
/// One button that steps to the next sound set (1, 2, 3, 1, ...) on every click and shows the current set
/// as an icon on the first sprite renderer of its parent or the parent's ancestors. It writes the setting
/// at once; a change made elsewhere updates its icon (but not the number it steps from, which it reads when
/// enabled). Game thread only.
/// </summary>
public class UISoundSetButton : UIButtonClick
{
    /// <summary>One icon per set (from the scene).</summary>
    public Sprite?[] icons = new Sprite?[3];
    private SpriteRenderer? iconRenderer;
    private int setNumber;

    public int SetNumber => setNumber;

    protected override void OnEnable()
    {
        base.OnEnable();
        setNumber = Settings.Instance?.GetIntValue(Settings.SettingsValuesNames.SoundSet) ?? 1;
        iconRenderer = SceneObject.Parent?.GetComponentInParent<SpriteRenderer>();
        ShowIcon(setNumber);
        Settings.OnSoundSetChange += Settings_OnSoundSetChange;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Settings.OnSoundSetChange -= Settings_OnSoundSetChange;
    }

    private void Settings_OnSoundSetChange() =>
        ShowIcon(Settings.Instance?.GetIntValue(Settings.SettingsValuesNames.SoundSet) ?? setNumber);

    private void ShowIcon(int n)
    {
        if (iconRenderer is null || n < 1 || n > icons.Length) return;
        iconRenderer.Sprite = icons[n - 1];
    }

    public override void ButtonClick()
    {
        base.ButtonClick();
        setNumber = setNumber + 1 > 3 ? 1 : setNumber + 1;
        Settings.Instance?.SetValue(Settings.SettingsValuesNames.SoundSet, setNumber);
    }
}
