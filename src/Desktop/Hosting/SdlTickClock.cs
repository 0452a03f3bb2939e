using Kestrom.Engine.Timing;
using SDL;

namespace Kestrom.Desktop.Hosting;

/// <summary>SDL's nanosecond tick counter, the clock SDL stamps every input event with (and the MIDI inputs stamp
/// theirs with): the audio clock maps these stamps to frames, so it reads the same clock at each block. Any thread.</summary>
internal sealed class SdlTickClock : IHostClock
{
    public static readonly SdlTickClock Instance = new();

    public long NowNs => (long)SDL3.SDL_GetTicksNS();
}
