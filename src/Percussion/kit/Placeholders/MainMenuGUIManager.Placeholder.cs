using Kestrom.Engine.Scene;

// PLACEHOLDER — delete this file when the main menu (screens) lands with the real MainMenuGUIManager.
// The kit controller only needs the type to find the menu's object in the scene and show it again when
// the per-drum volume sliders close; the kit's scene adds no instance of it.

/// <summary>Placeholder for the main menu, so the kit controller compiles before the menu exists.</summary>
public class MainMenuGUIManager : Component
{
}
