/*
 * Pins down how SDL keyboard input becomes engine input, calling the static SdlKeyMap directly
 * with no window or SDL start-up. Scancodes are checked twice, by hand-picked pairs and by a sweep
 * over the engine's Key enum, and modifier masks are checked separately.
 */
using Kestrom.Desktop.Rendering;
using Kestrom.Engine.Input;
using SDL;

namespace Kestrom.Desktop.Tests.Rendering;

public sealed class SdlKeyMapTests
{
    /// <summary>
    /// The last two rows are numbers outside SDL's scancode range, 512 being one past its end; they
    /// must give Unknown instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(SDL_Scancode.SDL_SCANCODE_A, Key.A)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_Z, Key.Z)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_1, Key.D1)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_0, Key.D0)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_SPACE, Key.Space)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_ESCAPE, Key.Escape)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RETURN, Key.Return)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_ENTER, Key.KeypadEnter)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_KP_0, Key.Keypad0)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_LEFT, Key.Left)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_NONUSBACKSLASH, Key.NonUsBackslash)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_LCTRL, Key.LeftControl)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_RGUI, Key.RightGui)]
    [InlineData(SDL_Scancode.SDL_SCANCODE_UNKNOWN, Key.Unknown)]
    [InlineData((SDL_Scancode)512, Key.Unknown)]
    [InlineData((SDL_Scancode)(-3), Key.Unknown)]
    public void ScancodesMapToTheKeyInTheSamePlace(SDL_Scancode scancode, Key key) =>
        Assert.Equal(key, SdlKeyMap.ToKey(scancode));

    [Fact]
    public void EveryEngineKeyIsReachedByItsSDLScancode()
    {
        // The cast makes the numbering a rule: each Key's value must equal its SDL scancode, so a
        // member added with another number fails here.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.Unknown))
            Assert.Equal(key, SdlKeyMap.ToKey((SDL_Scancode)(int)key));
    }

    /// <summary>
    /// Left and right variants fold into one flag, and held keys combine: LALT with RGUI gives Alt
    /// | Gui. Lock states are dropped, so NUM with CAPS gives None.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keymod.SDL_KMOD_NONE, KeyModifiers.None)]
    [InlineData(SDL_Keymod.SDL_KMOD_LSHIFT, KeyModifiers.Shift)]
    [InlineData(SDL_Keymod.SDL_KMOD_RCTRL, KeyModifiers.Control)]
    [InlineData(SDL_Keymod.SDL_KMOD_LALT | SDL_Keymod.SDL_KMOD_RGUI, KeyModifiers.Alt | KeyModifiers.Gui)]
    [InlineData(SDL_Keymod.SDL_KMOD_NUM | SDL_Keymod.SDL_KMOD_CAPS, KeyModifiers.None)]
    public void ModifiersKeepShiftControlAltAndGuiOnly(SDL_Keymod mods, KeyModifiers expected) =>
        Assert.Equal(expected, SdlKeyMap.ToModifiers(mods));
}
