using System.Buffers.Binary;
using System.Diagnostics;
using Kestrom.EndToEnd.Analysis;

namespace Kestrom.EndToEnd.Support;

/// <summary>
/// What the sound server played, read back from the default sink's monitor with parec while the kit runs:
/// 48 kHz stereo float, taken from parec's output as it arrives and stamped on the monotonic clock like the
/// kit's own capture, so that a hit can be placed in time in both. Written to a WAV file beside the kit's
/// data for diagnosis. Disposing it ends parec if it still runs.
/// </summary>
public sealed class MonitorRecording : IDisposable
{
    public const int SampleRate = 48000;
    private const int Channels = 2;
    private const int BytesPerFrame = Channels * sizeof(float);

    /// <summary>parec's fragment: how often it hands over what it recorded, so how exact each stamp is.</summary>
    private const int LatencyMs = 10;

    private readonly Process process;
    private readonly Thread reader;
    private readonly MemoryStream data = new();
    private readonly List<(long Frame, long MonotonicNs)> rows = [];
    private readonly string path;
    private string? readError;

    private MonitorRecording(Process process, string path, string command)
    {
        this.process = process;
        this.path = path;
        Command = command;
        reader = new Thread(Read) { IsBackground = true, Name = "monitor reader" };
        reader.Start();
    }

    public string Command { get; }

    public string Path => path;

    /// <summary>The frames received so far.</summary>
    public long Frames
    {
        get
        {
            lock (data)
                return data.Length / BytesPerFrame;
        }
    }

    /// <summary>
    /// Why no recording can be made here (no parec on PATH, no sound server answering), or null.
    /// </summary>
    public static string? Unavailable()
    {
        if (TestEnvironment.FindOnPath("parec") is null)
            return "no parec on PATH (pulseaudio-utils)";
        if (TestEnvironment.FindOnPath("pactl") is not { } pactl)
            return "no pactl on PATH (pulseaudio-utils)";
        var info = ToolRun.Run(pactl, ["info"], TimeSpan.FromSeconds(5));
        return info.Succeeded ? null : $"no sound server answers pactl info ({info})";
    }

    /// <summary>The sink the kit plays to and whose monitor is recorded, for the test's output.</summary>
    public static string DefaultSink()
    {
        var run = ToolRun.Run(TestEnvironment.FindOnPath("pactl") ?? "pactl", ["get-default-sink"], TimeSpan.FromSeconds(5));
        return run.Succeeded ? run.Output.Trim() : $"unknown ({run})";
    }

    /// <summary>Starts recording the default sink's monitor; the WAV file is written to <paramref name="wavPath"/> on <see cref="Stop"/>.</summary>
    public static MonitorRecording Start(string wavPath)
    {
        var info = new ProcessStartInfo(TestEnvironment.FindOnPath("parec") ?? "parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "--device=@DEFAULT_MONITOR@", "--raw", "--format=float32le", $"--rate={SampleRate}",
                     $"--channels={Channels}", $"--latency-msec={LatencyMs}", "--client-name=kestrom-e2e",
                 })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start parec");
        return new MonitorRecording(process, wavPath, "parec " + string.Join(' ', info.ArgumentList));
    }

    /// <summary>
    /// Waits until sound arrives from the monitor, so that nothing the kit plays from now on is missed; false
    /// when parec ended or nothing came within <paramref name="timeout"/>.
    /// </summary>
    public bool WaitUntilRecording(TimeSpan timeout)
    {
        var deadline = Monotonic.NowNs() + (long)timeout.TotalNanoseconds;
        while (Frames < SampleRate * LatencyMs / 1000)
        {
            if (process.HasExited || Monotonic.NowNs() > deadline)
                return false;
            RealTime.Pause(TimeSpan.FromMilliseconds(LatencyMs));
        }
        return true;
    }

    /// <summary>
    /// Ends parec, writes the WAV file and returns the recording with its clock; the clock is null when
    /// nothing arrived. Throws <see cref="InvalidDataException"/> with parec's own words when it failed.
    /// </summary>
    public (WavAudio Audio, CaptureClock? Clock) Stop()
    {
        if (!process.HasExited)
        {
            // SIGINT, which parec answers by flushing and exiting 0.
            _ = kill(process.Id, 2);
            if (!process.WaitForExit(5000))
                process.Kill();
        }
        process.WaitForExit();
        reader.Join();
        string error = process.StandardError.ReadToEnd().Trim();
        if (readError is not null)
            throw new InvalidDataException($"reading parec's output failed: {readError}");
        byte[] bytes;
        lock (data)
            bytes = data.ToArray();
        if (bytes.Length == 0 && error.Length > 0)
            throw new InvalidDataException($"{Command} recorded nothing: {error}");
        WriteWav(path, bytes);
        var mono = new float[bytes.Length / BytesPerFrame];
        for (int i = 0; i < mono.Length; i++)
        {
            var frame = bytes.AsSpan(i * BytesPerFrame, BytesPerFrame);
            mono[i] = (BinaryPrimitives.ReadSingleLittleEndian(frame) + BinaryPrimitives.ReadSingleLittleEndian(frame[4..])) / 2;
        }
        CaptureClock? clock;
        lock (data)
            clock = rows.Count > 0 ? new CaptureClock(rows, SampleRate) : null;
        return (new WavAudio(SampleRate, Channels, "float32", mono, HeaderComplete: true), clock);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    private void Read()
    {
        var buffer = new byte[16384];
        var stream = process.StandardOutput.BaseStream;
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                long now = Monotonic.NowNs();
                lock (data)
                {
                    data.Write(buffer, 0, n);
                    // Every frame before this one had arrived by now.
                    long frames = data.Length / BytesPerFrame;
                    if (rows.Count == 0 || frames > rows[^1].Frame)
                        rows.Add((frames, now));
                }
            }
        }
        catch (IOException e)
        {
            readError = e.Message;
        }
    }

    private static void WriteWav(string wavPath, byte[] interleaved)
    {
        using var file = File.Create(wavPath);
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + interleaved.Length));
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], SampleRate * BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 32);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)interleaved.Length);
        file.Write(header);
        file.Write(interleaved);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
