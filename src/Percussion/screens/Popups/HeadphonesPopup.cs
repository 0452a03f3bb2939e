using Kestrom.Percussion.Popups;
namespace Kestrom.Percussion.Screens.Popups;

/// <summary>
/// The hint to play with headphones, shown by the scene at start unless the <c>Headphones</c> setting is
/// false; <c>CloseHeadphones</c> hides it. Its "don't show again" control is a settings button bound to
/// <c>Headphones</c>, which writes false: this class writes no setting. Game thread only.
/// </summary>
public class HeadphonesPopup : PopupBase
{
    protected override void Awake()
    {
        base.Awake();
        // The scene delivers the hint up: it counts as shown (and covers the kit) until it is closed.
        if (FullScreenPopup is { ActiveSelf: true }) SetActiveState(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Subscribed before hiding: the hide's own disable then takes the handler off again.
        UIBaseButton.ButtonClicked += OnButtonClicked;
        if (Settings.Instance is { } settings && !settings.GetBoolValue(Settings.SettingsValuesNames.Headphones))
        {
            SetActiveState(false);
            SceneObject.SetActive(false);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UIBaseButton.ButtonClicked -= OnButtonClicked;
    }

    private void OnButtonClicked(object? sender, EventArgs e)
    {
        if (sender is UIBaseButton { buttonClickAction: GUIModel.GuiActions.CloseHeadphones }) Hide();
    }
}
