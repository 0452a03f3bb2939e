using Kestrom.Engine.Input;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>The system clipboard's text through SDL. Main thread only.</summary>
public sealed class SdlClipboard : IClipboard
{
    public string? GetText() => SDL3.SDL_GetClipboardText();

    public void SetText(string text) => SDL3.SDL_SetClipboardText(text);
}
