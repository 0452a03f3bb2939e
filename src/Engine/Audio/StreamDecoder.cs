namespace Kestrom.Engine.Audio;

/// <summary>
/// Decodes every open streamed clip ahead of the audio thread, on one background thread shared by all of
/// them, in bounded steps (a few Vorbis chunks per clip per pass) so that opening or closing a clip never waits
/// for a long decode. The thread exists only while clips are registered: it ends by itself when the last one is
/// disposed, and the next open starts it again.
/// <para>
/// The audio thread never wakes it (a wake is a system call): it polls every <see cref="PollMilliseconds"/>,
/// a small fraction of the 1.4 s that a clip's ring holds, and goes on at once while any clip has work.
/// </para>
/// <para>
/// Built with <c>startThread: false</c> it is the virtual twin: no thread, and tests step it with
/// <see cref="Pump"/>. Add and remove clips from the game thread or a loader thread; never the audio thread.
/// </para>
/// </summary>
public sealed class StreamDecoder : IDisposable
{
    public const int PollMilliseconds = 10;
    private const int ChunksPerStep = 4;

    private static readonly Lazy<StreamDecoder> shared = new(() => new StreamDecoder(startThread: true));

    private readonly object gate = new();
    private readonly List<StreamingAudioClip> clips = [];
    private readonly bool threaded;
    private Thread? thread;
    private bool disposed;
    private int threadsStarted;
    private long retiredUnderruns;

    public StreamDecoder(bool startThread = true) => threaded = startThread;

    /// <summary>The process's decoder, on its own background thread: what <see cref="StreamingAudioClip.Open(string,int,bool)"/> uses.</summary>
    public static StreamDecoder Shared => shared.Value;

    /// <summary>Clips it decodes for. Any thread.</summary>
    public int Count { get { lock (gate) return clips.Count; } }

    /// <summary>Whether its thread is running now. Any thread.</summary>
    public bool IsRunning { get { lock (gate) return thread is not null; } }

    /// <summary>Threads it has started so far (one at a time): a diagnostic, and what tests check.</summary>
    public int ThreadsStarted { get { lock (gate) return threadsStarted; } }

    internal Thread? CurrentThread { get { lock (gate) return thread; } }

    /// <summary>
    /// Times the audio thread found a ring empty while playing, over every clip this decoder has decoded for
    /// (disposed ones included): what a host logs to say whether streamed music ever ran dry. Any thread.
    /// </summary>
    public long Underruns
    {
        get
        {
            lock (gate)
            {
                long total = retiredUnderruns;
                foreach (var c in clips) total += c.Underruns;
                return total;
            }
        }
    }

    internal void Add(StreamingAudioClip clip)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (clips.Contains(clip)) return;
            clips.Add(clip);
            if (threaded && thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "Audio stream decoder", Priority = ThreadPriority.AboveNormal };
                threadsStarted++;
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Stops decoding for <paramref name="clip"/>; returns once the decoder no longer touches it.</summary>
    internal void Remove(StreamingAudioClip clip)
    {
        // Steps run under the gate, so taking it waits out a step in progress on this clip.
        lock (gate)
        {
            if (clips.Remove(clip)) retiredUnderruns += clip.Underruns;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// One pass: a bounded decode step for each clip. True while some clip still has work (its ring is not full
    /// or a seek is under way). The thread calls it; tests of the virtual twin call it by hand.
    /// </summary>
    public bool Pump()
    {
        bool more = false;
        for (int i = 0; ; i++)
        {
            lock (gate)
            {
                if (i >= clips.Count) break;
                more |= clips[i].PumpStep(ChunksPerStep);
            }
        }
        return more;
    }

    /// <summary>Pumps until every ring is full and no seek is pending (tests; a clip that fails stops having work).</summary>
    public void PumpUntilIdle()
    {
        while (Pump()) { }
    }

    private void Run()
    {
        while (true)
        {
            bool more = Pump();
            lock (gate)
            {
                if (disposed || clips.Count == 0)
                {
                    thread = null;
                    return;
                }
                if (!more) Monitor.Wait(gate, PollMilliseconds);
            }
        }
    }

    /// <summary>Ends the thread (waiting for it) and forgets the clips; they are not disposed.</summary>
    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            disposed = true;
            clips.Clear();
            t = thread;
            Monitor.PulseAll(gate);
        }
        if (t is not null && t != Thread.CurrentThread) t.Join();
    }
}
