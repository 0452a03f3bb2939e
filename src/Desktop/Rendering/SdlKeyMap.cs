using Kestrom.Engine.Input;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>
/// SDL's keyboard words in the engine's: a scancode is the key's position (USB HID usage code, as
/// <see cref="Key"/> is), so it maps by number; codes the engine does not track map to
/// <see cref="Key.Unknown"/>. Kept apart from the event loop so it can be checked without a window.
/// </summary>
public static class SdlKeyMap
{
    public static Key ToKey(SDL_Scancode scancode)
    {
        var key = (Key)(int)scancode;
        return Keys.IsValid(key) ? key : Key.Unknown;
    }

    public static KeyModifiers ToModifiers(SDL_Keymod m)
    {
        var r = KeyModifiers.None;
        if ((m & SDL_Keymod.SDL_KMOD_SHIFT) != 0) r |= KeyModifiers.Shift;
        if ((m & SDL_Keymod.SDL_KMOD_CTRL) != 0) r |= KeyModifiers.Control;
        if ((m & SDL_Keymod.SDL_KMOD_ALT) != 0) r |= KeyModifiers.Alt;
        if ((m & SDL_Keymod.SDL_KMOD_GUI) != 0) r |= KeyModifiers.Gui;
        return r;
    }
}
