using System.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// An output with no device. Tests drive it: <see cref="RenderBlock"/> and <see cref="Render"/> pull blocks from the
/// mixer on the calling thread (which thereby is the audio thread) and hand back the samples. The host can
/// instead let it run on a thread of its own at real-time pace (<see cref="RealTime"/>), so a game without
/// a sound card keeps its audio clock, scheduled starts and positions moving.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    // Set and cleared by the game thread, read by the pacing thread.
    private volatile IAudioRenderSource? source;
    private long framesRendered;
    private long renderFailures;
    private float[] buffer;
    private Thread? pacer;
    private volatile bool pacing;

    public NullAudioOutput(int sampleRate = 48000, int periodFrames = 128, string name = "null")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(periodFrames);
        SampleRate = sampleRate;
        PeriodFrames = periodFrames;
        Name = name;
        buffer = new float[periodFrames * 2];
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int PeriodFrames { get; }
    public bool IsRunning => source is not null;

    /// <summary>
    /// When set, <see cref="Start"/> renders on a background thread at real-time pace, one period at a time (the
    /// host's output for <c>--no-audio</c> and when no device opens). Tests leave it off and step the output.
    /// </summary>
    public bool RealTime { get; init; }

    /// <summary>Frames rendered through this output so far. Any thread.</summary>
    public long FramesRendered => Interlocked.Read(ref framesRendered);

    /// <summary>
    /// Blocks of the real-time pace whose render threw and that went out as silence (should stay 0). Stepped blocks
    /// throw to their caller instead. Any thread.
    /// </summary>
    public long RenderFailures => Interlocked.Read(ref renderFailures);

    public void Start(IAudioRenderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.SampleRate != SampleRate)
            throw new ArgumentException($"the source renders at {source.SampleRate} Hz, the output runs at {SampleRate} Hz", nameof(source));
        Stop();
        this.source = source;
        if (RealTime)
        {
            pacing = true;
            pacer = new Thread(Pace) { IsBackground = true, Name = "Null audio output", Priority = ThreadPriority.Highest };
            pacer.Start();
        }
    }

    /// <summary>Renders one block of <paramref name="frames"/> frames; the span stays valid until the next call.</summary>
    public ReadOnlySpan<float> RenderBlock(int frames)
    {
        var s = source ?? throw new InvalidOperationException("the null output has not been started");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (buffer.Length < frames * 2) buffer = new float[frames * 2];
        var block = buffer.AsSpan(0, frames * 2);
        s.Render(block);
        Interlocked.Add(ref framesRendered, frames);
        return block;
    }

    /// <summary>Renders <paramref name="frames"/> frames in blocks of <paramref name="blockFrames"/> (the period by default).</summary>
    public float[] RenderFrames(int frames, int blockFrames = 0)
    {
        if (blockFrames <= 0) blockFrames = PeriodFrames;
        var result = new float[frames * 2];
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(blockFrames, frames - done);
            RenderBlock(n).CopyTo(result.AsSpan(done * 2));
            done += n;
        }
        return result;
    }

    /// <summary>Renders <paramref name="seconds"/> of audio (rounded to whole frames) in period-sized blocks.</summary>
    public float[] Render(double seconds, int blockFrames = 0) => RenderFrames((int)Math.Round(seconds * SampleRate), blockFrames);

    private void Pace()
    {
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (pacing)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * SampleRate);
            // After a long stall (a debugger, a suspended laptop) do not race to catch up.
            if (due - rendered > SampleRate / 2) rendered = due - PeriodFrames;
            while (pacing && rendered + PeriodFrames <= due)
            {
                PaceBlock();
                rendered += PeriodFrames;
            }
            // Sleep until the next block is due rather than waking every millisecond: an idle kit without a
            // sound card would otherwise spend its CPU here.
            double untilNext = (rendered + PeriodFrames - clock.Elapsed.TotalSeconds * SampleRate) * 1000.0 / SampleRate;
            Thread.Sleep(Math.Max(1, (int)Math.Ceiling(untilNext)));
        }
    }

    // An exception on this thread would end the process, as one on a device's thread would crash in the driver:
    // the block is silence, counted, and the clock goes on.
    private void PaceBlock()
    {
        var s = source;
        var block = buffer.AsSpan(0, PeriodFrames * 2);
        try
        {
            if (s is null) block.Clear();
            else s.Render(block);
        }
        catch (Exception)
        {
            block.Clear();
            Interlocked.Increment(ref renderFailures);
        }
        Interlocked.Add(ref framesRendered, PeriodFrames);
    }

    public void Stop()
    {
        pacing = false;
        if (pacer is not null && pacer != Thread.CurrentThread) pacer.Join();
        pacer = null;
        source = null;
    }

    public void Dispose() => Stop();
}
