namespace Kestrom.Engine.Input;

/// <summary>
/// Physical keys by position on the keyboard, not by the letter printed on them, so a pad bound to
/// <see cref="A"/> is the same key on every layout. The numbers are the USB HID usage codes, which SDL's
/// scancodes use too.
/// </summary>
public enum Key
{
    Unknown = 0,
    A = 4, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D1 = 30, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    Return = 40, Escape = 41, Backspace = 42, Tab = 43, Space = 44,
    Minus = 45, Equals = 46, LeftBracket = 47, RightBracket = 48, Backslash = 49, NonUsHash = 50,
    Semicolon = 51, Apostrophe = 52, Grave = 53, Comma = 54, Period = 55, Slash = 56, CapsLock = 57,
    F1 = 58, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PrintScreen = 70, ScrollLock = 71, Pause = 72, Insert = 73, Home = 74, PageUp = 75, Delete = 76,
    End = 77, PageDown = 78, Right = 79, Left = 80, Down = 81, Up = 82,
    NumLock = 83, KeypadDivide = 84, KeypadMultiply = 85, KeypadMinus = 86, KeypadPlus = 87, KeypadEnter = 88,
    Keypad1 = 89, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, Keypad0, KeypadPeriod = 99,
    NonUsBackslash = 100, Application = 101,
    LeftControl = 224, LeftShift = 225, LeftAlt = 226, LeftGui = 227,
    RightControl = 228, RightShift = 229, RightAlt = 230, RightGui = 231,
}

/// <summary>Range checks for key codes coming from outside.</summary>
public static class Keys
{
    /// <summary>Size of the key tables: every code below it is tracked.</summary>
    public const int Count = 512;

    public static bool IsValid(Key key) => (int)key > 0 && (int)key < Count;
}
