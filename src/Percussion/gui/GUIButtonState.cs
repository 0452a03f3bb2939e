/*
 * States that set a GUIButton's tint, box collider and scaling.
 */
namespace Kestrom.GUI;

public enum GUIButtonState
{
    DISABLED = 0,
    ENABLED = 1,
    /// <summary>
    /// Handled like ENABLED by the State setter, but ScaleTo exits at once.
    /// </summary>
    HOVER = 2,
}
