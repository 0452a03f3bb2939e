using Kestrom.Engine.Scene;

namespace Kestrom.Percussion.Scene;

/// <summary>
/// Until the main menu is in the scene, answers the hi-hat toggle's click as the menu will: it opens or
/// closes the hi-hat pads with the opposite of the stored setting, before the button stores its new state.
/// With a main menu in the scene it does nothing, so the click is never handled twice.
/// Sits on the kit's root. Game thread only.
/// </summary>
public sealed class HiHatToggleStandIn : Component
{
    private DrumsGUIManager? drums;

    protected override void Awake() => drums = GetComponent<DrumsGUIManager>();

    protected override void OnEnable() => UIBaseButton.ButtonClicked += Clicked;

    protected override void OnDisable() => UIBaseButton.ButtonClicked -= Clicked;

    private void Clicked(object? sender, EventArgs e)
    {
        if (sender is not UIBaseButton { buttonClickAction: GUIModel.GuiActions.ToggleHiHat }) return;
        if (drums is null || SceneObject.Scene?.FindObjectOfType<MainMenuGUIManager>() is not null) return;
        if (Settings.Instance is not { } settings) return;
        drums.ToggleHiHat(!settings.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat));
    }
}
