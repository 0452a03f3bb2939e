using System.Diagnostics.CodeAnalysis;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Where rendered audio goes: a device, nothing (tests), or a file beside either. An output pulls blocks from its
/// source on its own audio thread once started. Start, Stop and Dispose are for the game thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>Frames per second the output asks its source for (the mixer must run at this rate).</summary>
    int SampleRate { get; }

    /// <summary>
    /// Frames per callback as granted by the device (the period); the latency floor of a hit. It may change
    /// while the output runs: a device that adapts its period reopens at another one (after running dry, or
    /// when the player picks another latency), and this then reports the new period. Any thread may read it,
    /// and a reader that plans ahead (a scheduler's lead) should read it again each frame rather than keep it.
    /// </summary>
    int PeriodFrames { get; }

    bool IsRunning { get; }

    /// <summary>Starts pulling from <paramref name="source"/> (normally the <see cref="Mixer"/>).</summary>
    void Start(IAudioRenderSource source);

    /// <summary>Stops pulling; no callback runs after this returns.</summary>
    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords",
        Justification = "Start and Stop are the output's lifecycle pair; the engine is consumed from C#, where Stop is no keyword.")]
    void Stop();
}
