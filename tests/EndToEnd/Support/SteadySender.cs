namespace Kestrom.EndToEnd.Support;

/// <summary>
/// Sends inputs at exact moments, as a drum machine would: on a thread of its own, it sleeps until shortly
/// before each moment and spins the rest of the way, so that the time between two inputs is what the test
/// chose to within microseconds rather than the milliseconds a sleep alone misses by. The stamp of each
/// send is taken right before it, on the monotonic clock the kit's capture uses.
/// </summary>
public static class SteadySender
{
    /// <summary>A sleep ends up to about a millisecond late on a loaded machine: spin for the last stretch.</summary>
    private static readonly TimeSpan SpinFor = TimeSpan.FromMilliseconds(2);

    /// <summary>Calls <paramref name="send"/> with 0 .. <paramref name="count"/>−1, the first at once and each next
    /// <paramref name="interval"/> after the previous one's moment; returns the stamps taken right before each call.</summary>
    public static long[] Send(int count, TimeSpan interval, Action<int> send)
    {
        var stamps = new long[count];
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                long start = Monotonic.NowNs() + 20_000_000;
                long step = (long)interval.TotalNanoseconds;
                for (int i = 0; i < count; i++)
                {
                    long due = start + i * step;
                    long left = due - Monotonic.NowNs();
                    if (left > SpinFor.TotalNanoseconds)
                        RealTime.Pause(TimeSpan.FromTicks((left - (long)SpinFor.TotalNanoseconds) / 100));
                    while (Monotonic.NowNs() < due) Thread.SpinWait(20);
                    stamps[i] = Monotonic.NowNs();
                    send(i);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { Name = "steady sender", IsBackground = true, Priority = ThreadPriority.Highest };
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("sending failed", failure);
        return stamps;
    }
}
