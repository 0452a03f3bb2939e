using System.Buffers.Binary;

namespace Kestrom.Engine.Audio;

public enum WavSampleFormat { IeeeFloat, Pcm16 }

/// <summary>
/// Writes an interleaved stereo WAV file as samples arrive, and patches the RIFF and data sizes when finished,
/// so an interrupted capture still has a header that readers accept for what was written up to the last patch.
/// One thread at a time; file I/O, so never the audio thread.
/// </summary>
public sealed class WavFileWriter : IDisposable
{
    private const long MaxDataBytes = uint.MaxValue - 64;

    /// <summary>Where the data must stop: the format's limit, lowered only by tests, which cannot write 4 GB.</summary>
    internal long DataLimit { get; init; } = MaxDataBytes;

    private readonly Stream stream;
    private readonly WavSampleFormat format;
    private readonly int channels;
    private readonly long dataSizeOffset;
    private readonly long riffSizeOffset = 4;
    private readonly long factOffset = -1;
    private readonly byte[] buffer = new byte[64 * 1024];
    private readonly bool leaveOpen;
    private long dataBytes;
    private bool finished;

    /// <param name="leaveOpen">Whether <see cref="Dispose"/> leaves <paramref name="stream"/> open for its owner.</param>
    public WavFileWriter(Stream stream, int sampleRate, int channels = 2, WavSampleFormat format = WavSampleFormat.IeeeFloat, bool leaveOpen = false)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        this.stream = stream;
        this.leaveOpen = leaveOpen;
        this.format = format;
        this.channels = channels;
        int bytesPerSample = format == WavSampleFormat.IeeeFloat ? 4 : 2;
        var h = new List<byte>(64);
        void Ascii(string s) { foreach (char ch in s) h.Add((byte)ch); }
        void U16(int v) { h.Add((byte)v); h.Add((byte)(v >> 8)); }
        void U32(long v) { U16((int)(v & 0xFFFF)); U16((int)((v >> 16) & 0xFFFF)); }
        Ascii("RIFF"); U32(0); Ascii("WAVE");
        Ascii("fmt ");
        if (format == WavSampleFormat.IeeeFloat)
        {
            // Non-PCM formats carry cbSize and a fact chunk (the frame count), as the RIFF rules ask.
            U32(18); U16(3); U16(channels); U32(sampleRate); U32((long)sampleRate * channels * bytesPerSample);
            U16(channels * bytesPerSample); U16(32); U16(0);
            Ascii("fact"); U32(4);
            factOffset = h.Count;
            U32(0);
        }
        else
        {
            U32(16); U16(1); U16(channels); U32(sampleRate); U32((long)sampleRate * channels * bytesPerSample);
            U16(channels * bytesPerSample); U16(16);
        }
        Ascii("data");
        dataSizeOffset = h.Count;
        U32(0);
        stream.Write(h.ToArray());
    }

    public long FramesWritten => dataBytes / (channels * (format == WavSampleFormat.IeeeFloat ? 4 : 2));

    /// <summary>True once the file reached the 4 GB limit of RIFF; later samples are not written.</summary>
    public bool Full { get; private set; }

    /// <summary>Appends samples. What fits below the 4 GB limit of RIFF is written; if any sample does not fit,
    /// <see cref="WavFileFullException"/> is thrown, so a file that lacks part of its sound is never taken for whole.</summary>
    /// <exception cref="WavFileFullException">The samples would take the data past the format's limit.</exception>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(finished, this);
        int bytesPerSample = format == WavSampleFormat.IeeeFloat ? 4 : 2;
        while (!interleaved.IsEmpty)
        {
            int n = Math.Min(interleaved.Length, buffer.Length / bytesPerSample);
            long room = (DataLimit - dataBytes) / bytesPerSample;
            if (room < n) { n = (int)room - (int)(room % channels); Full = true; }
            if (n <= 0) throw new WavFileFullException();
            var b = buffer.AsSpan(0, n * bytesPerSample);
            if (format == WavSampleFormat.IeeeFloat)
            {
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(b[(4 * i)..], interleaved[i]);
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    // Scaled by 32768 like the readers divide, so 16-bit values survive a round trip exactly.
                    float v = MathF.Round(interleaved[i] * 32768f);
                    BinaryPrimitives.WriteInt16LittleEndian(b[(2 * i)..], (short)Math.Clamp(v, -32768f, 32767f));
                }
            }
            stream.Write(b);
            dataBytes += b.Length;
            interleaved = interleaved[n..];
            if (Full && !interleaved.IsEmpty) throw new WavFileFullException();
        }
    }

    /// <summary>Writes the sizes into the header (and leaves the file position at its end).</summary>
    public void UpdateHeader()
    {
        long end = stream.Position;
        long pad = dataBytes & 1;
        Patch(dataSizeOffset, (uint)dataBytes);
        Patch(riffSizeOffset, (uint)(end + pad - 8));
        if (factOffset >= 0) Patch(factOffset, (uint)FramesWritten);
        stream.Position = end;
        stream.Flush();
    }

    private void Patch(long offset, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        stream.Position = offset;
        stream.Write(b);
    }

    public void Dispose()
    {
        if (finished) return;
        if ((dataBytes & 1) != 0) stream.WriteByte(0);
        UpdateHeader();
        finished = true;
        if (!leaveOpen) stream.Dispose();
    }
}

/// <summary>The samples given to a <see cref="WavFileWriter"/> would take its data past the 4 GB that a RIFF
/// file can describe; what fitted was written, the rest was not.</summary>
public sealed class WavFileFullException()
    : IOException("the sound is longer than the 4 GB a WAV file can hold; the rest of it was not written")
{
}
