using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Audio;

/// <summary>
/// Wraps another output and also writes exactly the samples that output is given to a WAV file (the host's
/// <c>--audio-capture FILE.wav</c>). The audio thread only copies each block into a lock-free ring; a background
/// writer thread does the file I/O. The header is finalised on <see cref="Stop"/>/<see cref="Dispose"/> (and
/// refreshed about once a second, so a crash leaves a readable file). Game thread for Start, Stop and Dispose.
/// </summary>
public sealed class CaptureAudioOutput : IAudioOutput
{
    // Four seconds of stereo at 48 kHz: the writer can stall that long before a sample is lost.
    private const int RingSamples = 1 << 19;

    private readonly IAudioOutput inner;
    private readonly string path;
    private readonly WavSampleFormat format;
    private readonly FloatRing ring = new(RingSamples);
    private readonly float[] chunk = new float[8192];
    private readonly TimingMarks marks = new();
    private WavFileWriter? writer;
    private StreamWriter? timing;
    private Thread? thread;
    private volatile bool writing;
    private Tap? tap;

    public CaptureAudioOutput(IAudioOutput inner, string path, WavSampleFormat format = WavSampleFormat.IeeeFloat)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
        this.path = path ?? throw new ArgumentNullException(nameof(path));
        this.format = format;
    }

    public string Name => $"{inner.Name} + capture to {path}";
    public int SampleRate => inner.SampleRate;
    public int PeriodFrames => inner.PeriodFrames;
    public bool IsRunning => inner.IsRunning;
    public IAudioOutput Inner => inner;

    /// <summary>Samples that did not fit in the ring because the writer fell behind.</summary>
    public long DroppedSamples => ring.Dropped;

    public long FramesWritten => writer?.FramesWritten ?? 0;

    public void Start(IAudioRenderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Stop();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new WavFileWriter(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), source.SampleRate, 2, format);
            // Beside the sound, when each block was handed over: a frame index and the monotonic clock
            // (Stopwatch, CLOCK_MONOTONIC on Linux), so another process can line its own events up with the capture.
            timing = new StreamWriter(path + ".timing.csv", append: false) { NewLine = "\n" };
            timing.WriteLine("frame,monotonic_ns");
            writing = true;
            thread = new Thread(WriteLoop) { IsBackground = true, Name = "Audio capture writer" };
            thread.Start();
            Logger.Info($"Audio capture: writing {format} stereo {source.SampleRate} Hz to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The game still plays; only the recording is missing.
            Logger.Error($"Cannot write audio capture file {path}: {e.Message}");
            writer = null;
        }
        tap = new Tap(source, writer is null ? null : ring, writer is null ? null : marks);
        inner.Start(tap);
    }

    /// <summary>Writes everything captured so far to the file now (tests; the writer thread does it by itself).</summary>
    public void Flush()
    {
        lock (chunk) { Drain(); writer?.UpdateHeader(); }
    }

    public void Stop()
    {
        inner.Stop();
        tap = null;
        if (writer is null) return;
        writing = false;
        thread?.Join();
        thread = null;
        try
        {
            lock (chunk) Drain();
            long dropped = ring.Dropped;
            if (dropped > 0) Logger.Error($"Audio capture {path}: the writer fell behind and lost {dropped / 2} frames");
            if (writer.Full) Logger.Error($"Audio capture {path}: reached the 4 GB limit of a WAV file; the rest was not written");
            writer.Dispose();
            Logger.Info($"Audio capture: {writer.FramesWritten} frames written to {path}");
        }
        catch (IOException e)
        {
            Logger.Error($"Audio capture {path}: {e.Message}; the file may be incomplete");
        }
        writer = null;
        timing?.Dispose();
        timing = null;
    }

    public void Dispose()
    {
        Stop();
        inner.Dispose();
    }

    private void WriteLoop()
    {
        var sinceHeader = System.Diagnostics.Stopwatch.StartNew();
        while (writing)
        {
            try
            {
                lock (chunk)
                {
                    Drain();
                    if (sinceHeader.ElapsedMilliseconds >= 1000) { writer?.UpdateHeader(); sinceHeader.Restart(); }
                }
            }
            catch (IOException e)
            {
                Logger.Error($"Audio capture {path}: {e.Message}; capture stopped");
                return;
            }
            Thread.Sleep(10);
        }
    }

    // Game or writer thread, under the chunk lock (never the audio thread).
    private void Drain()
    {
        if (writer is null) return;
        int n;
        while ((n = ring.Read(chunk)) > 0) writer.Write(chunk.AsSpan(0, n));
        if (timing is null) return;
        while (marks.TryRead(out long frame, out long ticks))
            timing.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{frame},{(long)(ticks * (1e9 / System.Diagnostics.Stopwatch.Frequency))}"));
        timing.Flush();
    }

    private sealed class Tap(IAudioRenderSource source, FloatRing? ring, TimingMarks? marks) : IAudioRenderSource
    {
        private long frames;
        private long lastMark = -(1L << 40); // far enough back that the first block is marked

        public int SampleRate => source.SampleRate;

        public void Render(Span<float> interleavedStereo)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            source.Render(interleavedStereo);
            ring?.Write(interleavedStereo);
            if (marks is not null && frames - lastMark >= SampleRate / 50)
            {
                marks.Write(frames, now);
                lastMark = frames;
            }
            frames += interleavedStereo.Length / 2;
        }
    }

    /// <summary>A single-producer, single-consumer ring of (frame, timestamp) pairs: the audio thread writes,
    /// the writer thread reads; a full ring drops the mark, never blocks.</summary>
    private sealed class TimingMarks
    {
        private const int Size = 4096;
        private readonly long[] frames = new long[Size];
        private readonly long[] ticks = new long[Size];
        private long head;
        private long tail;

        public void Write(long frame, long tick)
        {
            long h = Volatile.Read(ref head);
            if (h - Volatile.Read(ref tail) >= Size) return;
            frames[h & (Size - 1)] = frame;
            ticks[h & (Size - 1)] = tick;
            Volatile.Write(ref head, h + 1);
        }

        public bool TryRead(out long frame, out long tick)
        {
            long t = Volatile.Read(ref tail);
            if (t == Volatile.Read(ref head)) { frame = tick = 0; return false; }
            frame = frames[t & (Size - 1)];
            tick = ticks[t & (Size - 1)];
            Volatile.Write(ref tail, t + 1);
            return true;
        }
    }
}
