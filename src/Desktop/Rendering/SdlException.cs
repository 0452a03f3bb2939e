using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>An SDL call failed; the message carries SDL's own reason.</summary>
public sealed class SdlException : Exception
{
    public SdlException(string what) : base($"{what}: {SDL3.SDL_GetError()}") { }
}
