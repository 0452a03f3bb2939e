using System.Diagnostics.CodeAnalysis;

// STAND-IN — delete this file when the real main menu is merged: it has its own bottomMargin (the height
// of its bar in world units), which takes precedence over this one. Until then no bar covers the bottom.

internal static class MainMenuBottomMarginStub
{
    extension(MainMenuGUIManager menu)
    {
        [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Stands in for the menu's instance field.")]
        public float bottomMargin => 0f;
    }
}
