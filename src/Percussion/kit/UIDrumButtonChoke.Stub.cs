using Kestrom.Audio;

namespace Kestrom.Percussion.Kit;

/// <summary>
/// Stand-in for the pad's own declicked choke until it lands: stops the pad's channel outright.
/// Delete this file when <c>UIDrumButton.Choke()</c> exists (the instance method then wins anyway).
/// </summary>
public static class UIDrumButtonChokeStub
{
    public static void Choke(this UIDrumButton pad)
    {
        if (AudioManager.Instance?.AudioSources is { } sources && sources.TryGetValue(pad.AudioSourceName, out var channel))
            channel.Stop();
    }
}
