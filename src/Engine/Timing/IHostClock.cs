namespace Kestrom.Engine.Timing;

/// <summary>
/// The host's monotonic clock in nanoseconds: the clock that input events (<see cref="Input.InputEvent.TimestampNs"/>)
/// and MIDI events are stamped with. The audio thread reads it at the start of every block, so the audio clock can be
/// related to the stamps. Any thread; reading it never allocates, locks or blocks.
/// </summary>
public interface IHostClock
{
    long NowNs { get; }
}
