/*
 * Picture names that the settings panel's builder hands to its face and state-button helpers. The
 * On and Off names are passed as pairs, one for each state of a button, so replace both together;
 * the others each dress one kind of plate, arrow or slider part.
 */
namespace Kestrom.Percussion.Screens.SettingsPanel;

/// <summary>The names of the settings panel's pictures in the art layout.</summary>
public static class SettingsPanelArt
{
    public const string Section = "SettingsSection";
    public const string SwitchOn = "SettingsSwitchOn";
    public const string SwitchOff = "SettingsSwitchOff";
    public const string WideSwitchOn = "SettingsWideSwitchOn";
    public const string WideSwitchOff = "SettingsWideSwitchOff";
    public const string SetOn = "SettingsSetOn";
    public const string SetOff = "SettingsSetOff";
    public const string ChoiceOn = "SettingsChoiceOn";
    public const string ChoiceOff = "SettingsChoiceOff";
    public const string ArrowDown = "SettingsArrowDown";
    public const string ArrowUp = "SettingsArrowUp";
    public const string TempoPlate = "SettingsTempoPlate";
    public const string SliderTrack = "SettingsSliderTrack";
    public const string SliderKnob = "SettingsSliderKnob";
}
