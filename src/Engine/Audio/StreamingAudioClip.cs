using Kestrom.Engine.Diagnostics;
using NVorbis;

namespace Kestrom.Engine.Audio;

/// <summary>
/// A long Ogg Vorbis clip (music) that is not decoded into memory: a <see cref="StreamDecoder"/> (one background
/// thread shared by every streamed clip) decodes ahead, at the device rate, into a lock-free single-producer,
/// single-consumer ring of about 1.4 s that the audio thread only reads. The audio thread never waits for it and
/// allocates nothing: when the ring runs dry it plays silence and counts an underrun, and the position stays with
/// what was heard. The ring wraps around to the start of the file after its end, so a loop costs nothing and a
/// clip that has ended is already primed to start again from the beginning. The clip's head (its first quarter
/// second) is also kept decoded for good: a start anywhere inside it, after a stop or on another channel, plays
/// from the head on its first block while the decoder seeks the ring to the head's end. A start anywhere else is
/// silent until the decoder has decoded its way there (NVorbis cannot seek to an exact sample), which takes
/// the decoding time of the music before that point, spread over bounded steps.
/// <para>
/// A decode error is logged once, from the decoder's thread, and the clip goes silent for good (reads return
/// nothing and are not counted as underruns; <see cref="Failed"/> tells).
/// </para>
/// <para>
/// A streamed clip plays on one channel at a time, at pitch 1, and not as a one-shot. Open on the game thread or
/// a loader thread; <see cref="Dispose"/> on the game thread once no channel uses it: it leaves the decoder,
/// whose thread ends when no clip is left.
/// </para>
/// </summary>
public sealed class StreamingAudioClip : AudioClip, IDisposable
{
    private const int RingFrames = 1 << 16;        // 1.37 s at 48 kHz
    private const int ChunkFrames = 2048;          // decoded per chunk

    // Long enough for the decoder to reopen the file and decode its way to the head's end, polling every 10 ms,
    // on a loaded machine; small enough to keep for every streamed clip (96 KB at 48 kHz).
    private const double HeadSeconds = 0.25;

    private readonly Stream source;
    private readonly long sourceFrames;       // the stream's length at its own rate
    private VorbisReader reader;
    private readonly string sourceName;
    private readonly Resampler? resampler;
    private readonly int sourceChannels;
    private readonly float[] ring = new float[RingFrames * 2];
    private readonly float[] decodeBuffer;
    private readonly float[] resampleBuffer;
    private readonly int maxChunkOutput;       // most frames one decoded chunk can add to the ring
    private readonly StreamDecoder? decoder;
    // The log of the kit that opened the clip: the decoder thread is shared by every kit of the process.
    private readonly LogScope log = Logger.Scope;
    private readonly float[] head;                 // interleaved stereo of the clip's first headFrames frames
    private readonly int headFrames;
    private volatile bool disposed;
    private volatile bool failed;

    // Producer (decoder) side.
    private long writeIndex;
    private long ackEpoch;
    private long epochStart;
    private long servingEpoch;          // the seek request being carried out
    private long skipLeft;              // source frames still to decode and drop before the seek target
    private long dropLeft;              // resampled frames still to drop before the seek target
    private bool dropStarted;
    private bool seeking;
    private readonly long alignUp, alignDown;     // device rate / source rate, reduced

    // Consumer (audio thread) side.
    private long readIndex;
    private long requestEpoch;
    private long seekTarget;
    private bool synced = true;
    private long streamFrame;           // clip frame of the sample at readIndex
    private long underruns;
    private bool inHead;                // reading the kept head, at headIndex, while the ring seeks to its end
    private long headIndex;

    private StreamingAudioClip(string name, string sourceName, Stream source, VorbisReader reader, int deviceRate, long frames, long sourceFrames, StreamDecoder? decoder)
        : base(name, deviceRate, reader.Channels, frames, [])
    {
        this.source = source;
        this.reader = reader;
        this.sourceFrames = sourceFrames;
        this.sourceName = sourceName;
        sourceChannels = reader.Channels;
        if (reader.SampleRate != deviceRate) resampler = new Resampler(reader.SampleRate, deviceRate, sourceChannels);
        long g = Gcd(reader.SampleRate, deviceRate);
        alignUp = deviceRate / g;
        alignDown = reader.SampleRate / g;
        decodeBuffer = new float[ChunkFrames * sourceChannels];
        resampleBuffer = new float[(ChunkFrames + 64) * sourceChannels];
        maxChunkOutput = (int)Math.Ceiling(ChunkFrames * Math.Max(1.0, (double)deviceRate / reader.SampleRate)) + 256;
        // Primed here, on the opener's thread, so a play from the start is heard at once.
        while (PumpStep(int.MaxValue)) { }
        // The ring holds the file from its start now: keep its head.
        headFrames = failed ? 0 : (int)Math.Min(Math.Min(frames, (long)Math.Round(HeadSeconds * deviceRate)), writeIndex);
        head = ring.AsSpan(0, 2 * headFrames).ToArray();
        this.decoder = decoder;
        if (!failed) decoder?.Add(this);
    }

    public override bool IsStreaming => true;

    /// <summary>Times the audio thread found the ring empty while playing. Any thread.</summary>
    public long Underruns => Volatile.Read(ref underruns);

    /// <summary>Whether decoding failed (after its one error line); the clip is silent from then on. Any thread.</summary>
    public bool Failed => failed;

    /// <summary>
    /// Opens an Ogg Vorbis file for streaming at <paramref name="deviceRate"/>; null after an error line naming the file.
    /// <paramref name="startThread"/> true has <see cref="StreamDecoder.Shared"/> decode it; false leaves decoding to
    /// <see cref="Pump"/> (tests step it by hand).
    /// </summary>
    public static StreamingAudioClip? Open(string path, int deviceRate, bool startThread = true) =>
        Open(path, deviceRate, startThread ? StreamDecoder.Shared : null);

    /// <summary>As <see cref="Open(string,int,bool)"/>, decoded by <paramref name="decoder"/> (none: by hand with <see cref="Pump"/>).</summary>
    public static StreamingAudioClip? Open(string path, int deviceRate, StreamDecoder? decoder)
    {
        Stream file;
        try { file = File.OpenRead(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Error($"Cannot read audio file {path}: {e.Message}");
            return null;
        }
        var clip = Open(file, Path.GetFileNameWithoutExtension(path), path, deviceRate, decoder);
        if (clip is null) file.Dispose();
        return clip;
    }

    /// <summary>As <see cref="Open(string,int,bool)"/>, from a seekable stream that the clip then owns.</summary>
    public static StreamingAudioClip? Open(Stream stream, string name, string source, int deviceRate, bool startThread = true) =>
        Open(stream, name, source, deviceRate, startThread ? StreamDecoder.Shared : null);

    /// <summary>As <see cref="Open(string,int,StreamDecoder)"/>, from a seekable stream that the clip then owns.</summary>
    public static StreamingAudioClip? Open(Stream stream, string name, string source, int deviceRate, StreamDecoder? decoder)
    {
        VorbisReader? reader = null;
        Stream? pages = null;
        try
        {
            // NVorbis freezes or allocates without bound on some damaged streams, so the stream is read through
            // once and checked first, as a whole clip is: whole pages with correct checksums and headers whose
            // counts fit. An intact file is then streamed as it is; one damaged part-way streams its intact
            // pages from memory. The length is the last page's granule position, not NVorbis' TotalSamples,
            // whose search for the last page leaves its reader spinning on some damaged streams.
            if (!stream.CanSeek) throw new InvalidDataException("a streamed clip needs a seekable stream");
            long start = stream.Position;
            var bytes = VorbisDecoder.ReadAll(stream);
            int intact = OggPreflight.IntactPagesLength(bytes);
            if (intact == 0) throw new InvalidDataException("not an Ogg stream, or its first page is damaged");
            OggPreflight.CheckHeaders(bytes.AsSpan(0, intact));
            long total = OggPreflight.LastGranule(bytes.AsSpan(0, intact));
            if (intact < bytes.Count)
            {
                Logger.Warning($"Ogg stream {source} damaged at byte {intact} of {bytes.Count}; playing the intact pages before it");
                pages = new MemoryStream(bytes.AsSpan(0, intact).ToArray(), writable: false);
                stream.Dispose();
            }
            else
            {
                stream.Position = start;
                pages = stream;
            }
            reader = new VorbisReader(pages, closeOnDispose: false);
            if (reader.Channels is < 1 or > 2) throw new InvalidDataException($"unsupported channel count {reader.Channels} (mono or stereo only)");
            if (total <= 0) throw new InvalidDataException("no audio in the Vorbis stream");
            long frames = reader.SampleRate == deviceRate ? total : (long)Math.Round(total * (double)deviceRate / reader.SampleRate);
            var clip = new StreamingAudioClip(name, source, pages, reader, deviceRate, frames, total, decoder);
            if (clip.failed) { clip.Dispose(); return null; }
            return clip;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reader?.Dispose();
            if (!ReferenceEquals(pages, stream)) pages?.Dispose();
            Logger.Error($"Cannot decode audio file {source}: {e.Message}");
            return null;
        }
    }

    internal AudioChannel? Owner { get; set; }

    /// <summary>
    /// Decodes until the ring is full, carrying out a pending seek first. Only for a clip opened without a decoder
    /// (tests and benchmarks step it by hand): the ring has a single writer. Not the audio thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">A <see cref="StreamDecoder"/> decodes this clip.</exception>
    public void Pump()
    {
        if (decoder is not null) throw new InvalidOperationException($"Streamed clip {Name} is decoded by a stream decoder; pump the decoder instead");
        while (PumpStep(int.MaxValue)) { }
    }

    /// <summary>
    /// The decoder's step: goes on with a pending seek, then decodes into the ring, at most
    /// <paramref name="maxChunks"/> chunks in all. True while there is work left (the ring has room or a seek is
    /// under way). Called by one thread at a time; never the audio thread.
    /// </summary>
    internal bool PumpStep(int maxChunks)
    {
        if (disposed || failed) return false;
        try
        {
            long req = Volatile.Read(ref requestEpoch);
            if (req != servingEpoch)
            {
                // A newer request replaces one still being carried out.
                servingEpoch = req;
                long target = Volatile.Read(ref seekTarget);
                long sourceFrame = target;
                dropLeft = 0;
                if (resampler is not null)
                {
                    // The resampler starts again from an empty history: begin far enough before the target for its
                    // filter to fill, on a source frame that maps to a whole output frame, and drop the output
                    // before the target. What follows is then the same, sample for sample, as an unbroken play.
                    long exact = target * alignDown / alignUp;
                    sourceFrame = Math.Max(0, (exact - ResamplerWarmUp) / alignDown * alignDown);
                    dropLeft = Math.Max(0, target - sourceFrame * alignUp / alignDown);
                }
                Reopen();
                skipLeft = Math.Clamp(sourceFrame, 0, Math.Max(0, sourceFrames - 1));
                resampler?.Reset();
                seeking = true;
                dropStarted = false;
            }
            int budget = maxChunks;
            while (seeking && skipLeft > 0 && budget > 0)
            {
                budget--;
                int want = (int)Math.Min(decodeBuffer.Length / sourceChannels, skipLeft) * sourceChannels;
                int n = reader.ReadSamples(decodeBuffer, 0, want);
                if (n <= 0) { skipLeft = 0; break; }
                skipLeft -= n / sourceChannels;
            }
            if (seeking)
            {
                if (skipLeft > 0) return true;
                if (!dropStarted)
                {
                    // The new epoch begins here; the reader looks at it only once the seek is acknowledged.
                    Volatile.Write(ref epochStart, writeIndex);
                    dropStarted = true;
                }
                while (dropLeft > 0 && budget > 0)
                {
                    budget--;
                    if (!DecodeChunk()) return false;
                }
                if (dropLeft > 0) return true;
                seeking = false;
                Volatile.Write(ref ackEpoch, servingEpoch);
            }
            while (budget > 0)
            {
                // After a seek the reader jumps to epochStart; what lies before it is dead and may be overwritten.
                long readFrom = Math.Max(Volatile.Read(ref readIndex), epochStart);
                if (RingFrames - (writeIndex - readFrom) < maxChunkOutput) return false;
                if (!DecodeChunk()) return false;
                budget--;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failed = true;
            log.Write(LogLevel.Error, $"Streamed audio file {sourceName} failed to decode: {e.Message}; it stays silent");
            return false;
        }
    }

    private bool DecodeChunk()
    {
        int n = reader.ReadSamples(decodeBuffer, 0, decodeBuffer.Length);
        if (n <= 0)
        {
            // End of the file: go on from its start, so the ring always holds what a loop or a restart needs.
            Reopen();
            n = reader.ReadSamples(decodeBuffer, 0, decodeBuffer.Length);
            if (n <= 0) { failed = true; log.Write(LogLevel.Error, $"Streamed audio file {sourceName} holds no audio; it stays silent"); return false; }
        }
        int frames = n / sourceChannels;
        if (resampler is null)
        {
            WriteFrames(decodeBuffer.AsSpan(0, frames * sourceChannels));
        }
        else
        {
            resampler.Write(decodeBuffer.AsSpan(0, frames * sourceChannels));
            int outFrames;
            while ((outFrames = resampler.Read(resampleBuffer)) > 0)
            {
                int drop = (int)Math.Min(dropLeft, outFrames);
                dropLeft -= drop;
                if (drop < outFrames) WriteFrames(resampleBuffer.AsSpan(drop * sourceChannels, (outFrames - drop) * sourceChannels));
            }
        }
        return true;
    }

    // Source frames decoded ahead of a seek target for the resampler's filter (64 taps each side at 44.1 -> 48 kHz,
    // more when it shrinks the rate) to be full again when the target comes out.
    private const long ResamplerWarmUp = 1024;

    private static long Gcd(long a, long b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    // NVorbis 0.10's own SeekTo lands hundreds of samples off (and fails before the first read), so a seek
    // reopens the stream and decodes forward to the exact sample (skipLeft). The usual target, the start, costs nothing.
    private void Reopen()
    {
        reader.Dispose();
        source.Position = 0;
        reader = new VorbisReader(source, closeOnDispose: false);
    }

    private void WriteFrames(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / sourceChannels;
        long w = writeIndex;
        for (int i = 0; i < frames; i++, w++)
        {
            int slot = (int)(w & (RingFrames - 1)) * 2;
            if (sourceChannels == 2) { ring[slot] = interleaved[2 * i]; ring[slot + 1] = interleaved[2 * i + 1]; }
            else ring[slot] = ring[slot + 1] = interleaved[i];
        }
        Volatile.Write(ref writeIndex, w);
    }

    /// <summary>Audio thread: copies up to dst.Length/2 frames; fewer when seeking (silently) or underrun (counted).</summary>
    internal int Read(Span<float> dst)
    {
        if (failed) return 0;
        int want = dst.Length / 2;
        int fromHead = 0;
        if (inHead)
        {
            fromHead = (int)Math.Min(want, headFrames - headIndex);
            head.AsSpan((int)(2 * headIndex), 2 * fromHead).CopyTo(dst);
            headIndex += fromHead;
            if (headIndex >= headFrames) inHead = false;
            if (fromHead == want) return want;
            dst = dst[(2 * fromHead)..];
            want -= fromHead;
        }
        if (Volatile.Read(ref ackEpoch) != requestEpoch)
        {
            // Still seeking: silent. Past the head, that is the decoder falling behind.
            if (fromHead > 0) Volatile.Write(ref underruns, underruns + 1);
            return fromHead;
        }
        if (!synced)
        {
            readIndex = Volatile.Read(ref epochStart);
            synced = true;
        }
        long avail = Volatile.Read(ref writeIndex) - readIndex;
        int n = (int)Math.Min(want, avail);
        for (int i = 0; i < n; i++)
        {
            int slot = (int)((readIndex + i) & (RingFrames - 1)) * 2;
            dst[2 * i] = ring[slot];
            dst[2 * i + 1] = ring[slot + 1];
        }
        Volatile.Write(ref readIndex, readIndex + n);
        streamFrame = Frames > 0 ? (streamFrame + n) % Frames : 0;
        if (n < want) Volatile.Write(ref underruns, underruns + 1);
        return fromHead + n;
    }

    /// <summary>
    /// Audio thread: makes the next read start at clip frame <paramref name="frame"/>. Inside the head it plays from
    /// the head at once and has the ring seek to the head's end; elsewhere it asks for a seek unless the ring is
    /// already there.
    /// </summary>
    internal void PrepareAt(long frame)
    {
        frame = Frames > 0 ? Math.Clamp(frame, 0, Frames - 1) : 0;
        if (frame == (inHead ? headIndex : streamFrame)) return;
        if (frame < headFrames)
        {
            inHead = true;
            headIndex = frame;
            frame = Frames > 0 ? headFrames % Frames : 0;
        }
        else
        {
            inHead = false;
        }
        if (frame == streamFrame) return;
        Volatile.Write(ref seekTarget, frame);
        Volatile.Write(ref requestEpoch, requestEpoch + 1);
        synced = false;
        streamFrame = frame;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        decoder?.Remove(this);
        reader.Dispose();
        source.Dispose();
    }
}
