using Kestrom.Audio;
using Kestrom.Engine;

namespace Kestrom.Percussion.Kit;

/// <summary>
/// One hit a pad sent to the sound bank, with the input event that caused it: <see cref="FromInput"/> is
/// set when the hit was played while the engine's input was dispatching an event (a touch or a key), and
/// <see cref="InputTimestampNs"/> is then that event's time stamp (host clock). Song players' hits have neither.
/// </summary>
public readonly record struct PadHit(UIDrumButton Pad, AudioSourceNames Channel, bool FromInput, long InputTimestampNs)
{
    /// <summary>The velocity and scheduled audio-clock time the hit played with.</summary>
    public PadStrike Strike { get; init; } = PadStrike.Now;
}

/// <summary>
/// The runtime's record of pad hits: the host's latency log listens to <see cref="Played"/>. A service of
/// the runtime (not a static), so it ends with its run. Game thread only.
/// </summary>
public sealed class PadHits
{
    /// <summary>The hits of <paramref name="runtime"/>, created on first use.</summary>
    public static PadHits Of(Runtime runtime)
    {
        return runtime.ServiceOrAdd(_ => new PadHits());
    }

    /// <summary>Raised right after a pad asked the sound bank for a sound. Handlers run inside the hit.</summary>
    public event Action<PadHit>? Played;

    /// <summary>Whether a development build writes one debug line per hit that came from an input event.
    /// A host that writes its own latency line (with the output sample time) switches this off.</summary>
    public bool LogInputHits { get; set; } = true;

    internal void Raise(in PadHit hit) => Played?.Invoke(hit);
}
