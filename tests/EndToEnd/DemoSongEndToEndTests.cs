using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Kestrom.Percussion.Screens.MainMenu;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// A player switches the kit to the demo song with the top panel's mode indicator and presses play: the
/// band comes in after the drum part's silent count-in bar, in the kit's capture, and the sound server plays
/// the very same waveform. (The pads' lighting at the notes' times is measured headless.)
/// </summary>
[Collection(RealWindow.Name)]
public sealed class DemoSongEndToEndTests(ITestOutputHelper output)
{
    private const string ModeIndicator = "TopPanel/ModeInfo";
    private const string PlayButton = "TopPanel/RecordingPanel/UIPlayButton";

    /// <summary>The demo band is silent through the drums' count-in bar (one bar at 100 bpm) and enters 2.4 s in.</summary>
    private const double BandEntersAfterS = 2.4;

    /// <summary>How long after the play click the band may come in: its count-in, plus the seconds a kit still
    /// busy with its first frames on a loaded machine may take to handle the click.</summary>
    private const double BandWithinS = BandEntersAfterS + 5;

    /// <summary>Level of a 50 ms window that counts as sound (the band plays at about −16 LUFS).</summary>
    private const double SoundDb = -45;

    [EndToEndFact]
    public void InDemoSongModePlayBringsInTheBandAfterItsCountInAndTheSoundServerPlaysIt()
    {
        TestEnvironment.Require(needsInput: true);
        using var kit = KitSession.Start(output, "demo", recordMonitor: true);
        kit.WaitUntilReady();
        RealTime.Pause(TimeSpan.FromMilliseconds(500));
        kit.Click(ModeIndicator);
        // Switching to the demo song loads it (the band opens as a stream); then play.
        kit.WaitForState("the demo song loaded", l => l.Text("songLoaded") == MainMenuGUIManager.DemoFile);
        var play = kit.Click(PlayButton);
        RealTime.Pause(TimeSpan.FromSeconds(BandWithinS + 2));
        bool closed = kit.CloseWindow();

        var problems = new List<string>();
        if (!closed || kit.Kit.ExitCode != 0)
            problems.Add($"the kit did not close cleanly: {kit.Kit.Ending}");
        bool device = kit.CheckAudioDevice();
        var capture = WavReader.Read(kit.CapturePath);
        var clock = CaptureClock.Load(kit.TimingPath, capture.SampleRate);
        int rate = capture.SampleRate;
        int playFrame = (int)Math.Floor(clock.FrameAt(play.StartNs));

        int? entry = FirstSound(capture.Mono, rate, playFrame, playFrame + (int)(BandWithinS * rate));
        if (entry is not int bandFrame)
        {
            problems.Add($"capture: no band within {BandWithinS} s of the play click");
        }
        else
        {
            double after = (bandFrame - playFrame) / (double)rate;
            output.WriteLine($"capture: the band comes in {after:F3} s after the play click");
            if (after < BandEntersAfterS - 0.1)
                problems.Add($"capture: sound {after:F3} s after the play click, inside the demo's silent count-in bar");
            double level = LevelDb(capture.Mono, bandFrame + rate / 2, rate);
            output.WriteLine($"capture: the band's level a second in: {level:F1} dBFS");
            if (level < SoundDb)
                problems.Add($"capture: the band fades out at once ({level:F1} dBFS half a second after it came in)");
            if (device && kit.Monitor is not null)
                problems.AddRange(FindInMonitor(kit, capture, clock, bandFrame + rate / 2));
        }
        if (problems.Count > 0)
            kit.Fail(string.Join("\n", problems));
        kit.Passed();
    }

    /// <summary>
    /// Pieces of the band as the kit rendered it, found in what the server played near the same moment of the
    /// monotonic clock, by their waveform. Short pieces: the server plays a short silence now and then when
    /// the kit's stream runs dry, and a piece across one would not match; most must.
    /// </summary>
    private List<string> FindInMonitor(KitSession kit, WavAudio capture, CaptureClock clock, int from)
    {
        var (monitor, monitorClock) = kit.Monitor!.Stop();
        if (monitorClock is null)
            return [$"monitor: {kit.Monitor.Command} recorded nothing"];
        int rate = capture.SampleRate, length = rate / 10;
        const int Pieces = 8;
        int found = 0;
        for (int p = 0; p < Pieces; p++)
        {
            int at = from + p * rate / 4;
            if (at + length > capture.Mono.Length) break;
            var piece = capture.Mono.AsSpan(at, length);
            int near = (int)Math.Round(monitorClock.FrameAt((long)clock.NsAt(at)));
            double best = 0;
            int bestAt = -1;
            // The server's output lags the hand-over by its latency and the silences it played: look 0.5 s either way.
            for (int m = Math.Max(0, near - rate / 2); m <= Math.Min(monitor.Mono.Length - length, near + rate / 2); m++)
            {
                double c = Correlation(piece, monitor.Mono.AsSpan(m, length));
                if (c > best) { best = c; bestAt = m; }
            }
            if (best >= 0.98) found++;
            output.WriteLine($"monitor: band piece {p + 1} found {(bestAt - near) * 1000.0 / rate:F1} ms from the capture's moment, correlation {best:F4}");
        }
        return found >= Pieces - 2 ? [] : [$"monitor: only {found} of {Pieces} pieces of the band as the kit rendered it are in the server's output"];
    }

    private static int? FirstSound(float[] mono, int rate, int from, int to)
    {
        int window = rate / 20;
        for (int at = Math.Max(0, from); at + window <= Math.Min(mono.Length, to); at += window / 2)
            if (LevelDb(mono, at, window) > SoundDb) return at;
        return null;
    }

    private static double LevelDb(float[] mono, int from, int length)
    {
        double sum = 0;
        int n = Math.Min(length, mono.Length - from);
        if (n <= 0) return double.NegativeInfinity;
        for (int k = 0; k < n; k++) sum += mono[from + k] * (double)mono[from + k];
        return 10 * Math.Log10(sum / n + 1e-20);
    }

    private static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int k = 0; k < a.Length; k++) { ab += a[k] * (double)b[k]; aa += a[k] * (double)a[k]; bb += b[k] * (double)b[k]; }
        return aa <= 0 || bb <= 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }
}
