using System.Diagnostics.CodeAnalysis;
using Kestrom.Engine.Scene;

// PLACEHOLDER — delete this file when the real MainMenuGUIManager lands in screens/MainMenu/.
// It carries the members other screens call, with the real signatures, so that they compile first.

/// <summary>Placeholder for the main menu, so that the kit, the top panel and the panels compile before it exists.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Field names are the menu's own.")]
[SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Stands in for the real instance methods.")]
[SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "Field names are the menu's own.")]
public class MainMenuGUIManager : Component
{
    /// <summary>"UIMainMenu": the bar of buttons and the panels under them.</summary>
    public SceneObject? mainMenu;

    /// <summary>"UIMainMenu/UIRecordedListButton/RecordedList": the recorded-songs panel.</summary>
    public SceneObject? recordedList;

    /// <summary>World units from the bottom of the view to the top of the menu's bar.</summary>
    public float bottomMargin;

    public void ToggleMainMenu() { }

    public void ToggleRecordedList() { }
}
