using System.Diagnostics;
using Kestrom.Engine.Audio;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Songs.Export;

/// <summary>What a render produced and what it cost.</summary>
public sealed record TakeRenderResult(int Hits, long Frames, int SampleRate, TimeSpan RenderTime, int Shifts)
{
    public double Seconds => Frames / (double)SampleRate;

    /// <summary>Seconds of sound per second of work.</summary>
    public double TimesRealTime => RenderTime.TotalSeconds > 0 ? Seconds / RenderTime.TotalSeconds : double.PositiveInfinity;
}

/// <summary>
/// Renders a saved take to a WAV file the way a replay sounds: the song player of an <see cref="OfflineKit"/>
/// presses the pads (sound set, per-drum volumes, hi-hat chokes, the mixer's groups and master volume all
/// as in the game), and the mixer is pulled beside the stepped frames exactly as the sound card pulls it,
/// only as fast as the machine goes. The file starts at the take's start, so hit k sounds at frame
/// round(48000 × its time); the replay's look-ahead before the first hit is cut off.
/// <para>
/// The file is 48 kHz stereo 32-bit float: the mixer's own samples, unchanged. Several drums at full
/// volume add up past full scale, and integer PCM would clip them where float keeps them for the editor
/// to bring down.
/// </para>
/// <para>
/// The end: after the last hit the cymbals ring out until the whole mix has stayed below
/// <see cref="SilenceDb"/> for <see cref="QuietSeconds"/>, and that quiet stretch is cut off, so the file
/// ends with the last audible sample. <see cref="MaxTailSeconds"/> caps a tail that never falls silent.
/// </para>
/// </summary>
public static class TakeRenderer
{
    public const double SilenceDb = -90;
    public const double QuietSeconds = 0.5;
    public const double MaxTailSeconds = 30;

    // The frames the game steps at; the player's look-ahead covers one of them.
    private const double FrameTime = 1.0 / 60.0;

    private static readonly float Silence = (float)Math.Pow(10, SilenceDb / 20);

    /// <summary>Renders <paramref name="song"/> (its hits are read from its song file, as the player does)
    /// into <paramref name="wav"/>, which is left open. A cancellation stops it within a frame's work
    /// (<see cref="OperationCanceledException"/>).</summary>
    public static TakeRenderResult Render(OfflineKit kit, Song song, Stream wav, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        var runtime = kit.Runtime;
        var output = kit.Output;
        int rate = output.SampleRate;
        var game = GameManager.Instance ?? throw new InvalidOperationException("the kit has no game manager");
        // A replay in another mode does not sound the pads (auto-drummer) or flashes them: the take is free play.
        if (game.GameMode != Settings.GameMode.FreePlay) game.Settings.SetValue(Settings.SettingsValuesNames.GameMode, Settings.GameMode.FreePlay);
        var player = runtime.Scene.FindObjectOfType<DrumsPlayer>() ?? throw new InvalidOperationException("the kit has no song player");

        double clockStart = runtime.Clock.Time;
        long mixerStart = output.FramesRendered;
        long originFrame = long.MaxValue;
        long lastHitFrame = 0;
        using var writer = new WavFileWriter(wav, rate, 2, WavSampleFormat.IeeeFloat, leaveOpen: true);
        int quietFrames = (int)(QuietSeconds * rate);
        var pending = new float[(quietFrames + OfflineKit.BlockFrames) * 2];
        int pendingFrames = 0;
        long tailFrames = 0;
        bool done = false;

        void Consume(ReadOnlySpan<float> block, long firstFrame)
        {
            int frames = block.Length / 2;
            int skip = (int)Math.Clamp(originFrame - firstFrame, 0, frames);
            if (skip == frames) return;
            block = block[(skip * 2)..];
            long rel = firstFrame + skip - originFrame;
            frames = block.Length / 2;
            if (rel + frames <= lastHitFrame)
            {
                writer.Write(block);
                return;
            }
            int lastLoud = -1;
            for (int i = block.Length - 1; i >= 0; i--)
                if (Math.Abs(block[i]) > Silence) { lastLoud = i / 2; break; }
            if (lastLoud >= 0)
            {
                writer.Write(pending.AsSpan(0, pendingFrames * 2));
                writer.Write(block[..((lastLoud + 1) * 2)]);
                pendingFrames = 0;
                block = block[((lastLoud + 1) * 2)..];
            }
            block.CopyTo(pending.AsSpan(pendingFrames * 2));
            pendingFrames += block.Length / 2;
            tailFrames += frames;
            // The quiet stretch is never written: the file ends with the last audible frame.
            if (pendingFrames >= quietFrames || tailFrames >= MaxTailSeconds * rate) done = true;
        }

        void RenderUpTo(double clock)
        {
            long target = mixerStart + (long)Math.Round((clock - clockStart) * rate);
            while (output.FramesRendered < target)
            {
                long first = output.FramesRendered;
                int n = (int)Math.Min(OfflineKit.BlockFrames, target - first);
                var block = output.RenderBlock(n);
                if (originFrame != long.MaxValue && !done) Consume(block, first);
            }
        }

        void StepFrame()
        {
            cancel.ThrowIfCancellationRequested();
            RenderUpTo(runtime.Clock.Time + FrameTime);
            runtime.Step(FrameTime);
        }

        // Let the kit take its settings (the master volume reaches the mixer on the first frames).
        for (int i = 0; i < 3; i++) StepFrame();

        game.CurrentSong = song;
        int shiftsBefore = player.Shifts;
        player.Play();
        if (double.IsNaN(player.AudioOrigin)) throw new InvalidOperationException("the kit has no mixer to render");
        originFrame = (long)Math.Round(player.AudioOrigin * rate);
        var times = TakeTimes.Absolute(player.LoadedHits);
        int hits = times.Length;
        lastHitFrame = hits == 0 ? 0 : (long)Math.Round(times[^1] * rate);
        while (!done) StepFrame();
        if (player.IsPlaying) player.Stop();
        writer.UpdateHeader();
        long written = writer.FramesWritten;
        writer.Dispose();
        watch.Stop();
        return new TakeRenderResult(hits, written, rate, watch.Elapsed, player.Shifts - shiftsBefore);
    }
}
