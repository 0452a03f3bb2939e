using SDL;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// Wakes the frame loop's event wait from a MIDI thread: SDL's event queue is thread-safe, and an event of
/// our own in it makes <c>SDL_WaitEventTimeout</c> return at once, so a MIDI hit is dispatched within about
/// a millisecond, as a key is. The event itself carries nothing; the loop then drains the MIDI inbox.
/// </summary>
internal static unsafe class SdlWake
{
    public static void Push()
    {
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_USER;
        SDL3.SDL_PushEvent(&e);
    }

    /// <summary>SDL's nanosecond tick counter: the clock every input event is stamped with.</summary>
    public static long Now() => (long)SDL3.SDL_GetTicksNS();
}
