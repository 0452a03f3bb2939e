using System.Globalization;
using System.Text;
using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// A player records a take in the real window (record, a few pad keys, record, a name, OK), quits, starts
/// the kit again and replays the take as a player does then: the top panel's play, with no song chosen yet,
/// opens the recorded-songs list, and the take's row's play button starts it. The replay is heard with the
/// take's own rhythm, in the kit's capture and from the sound server.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class RecordAndReplayEndToEndTests(ITestOutputHelper output)
{
    private const string RecordButton = "TopPanel/RecordingPanel/UIRecordingButton";
    private const string PlayButton = "TopPanel/RecordingPanel/UIPlayButton";
    private const string Popup = "RecordEndPopup";
    private const string OkButton = Popup + "/FullScreenPopup/Ok";
    private const string SongName = "Take1";

    /// <summary>The play button of the take's row in the recorded-songs list, which sits under the menu's bar
    /// button; the row's object is named after its song.</summary>
    private const string RowPlayButton =
        "MainMenu/UIMainMenu/UIRecordedListButton/RecordedList/Canvas/Panel/List/Viewport/Content/" + SongName + "/PlayButton";

    /// <summary>The take: which pad, then how long until the next key. Uneven on purpose, so a replay at a
    /// fixed pace or with the delays shifted by one cannot pass.</summary>
    private static readonly (string Pad, int GapMs)[] Take =
    [
        ("DrumKick", 450), ("DrumSnare", 700), ("DrumKick", 450), ("DrumSnare", 600), ("DrumKick", 0),
    ];

    /// <summary>
    /// How far a replayed gap may differ from the gap between the keys as they were sent. The keys' moments
    /// are known only to within xdotool's run (a few ms each), and each hit heard live lands on the sound
    /// device's next block; the replay is scheduled on the audio clock from the input's own time stamps.
    /// On a null sink, over three runs, the gaps differed by 2.4 ms at most in the capture and 7 ms in the
    /// monitor (the sound server plays a short silence now and then).
    /// </summary>
    private const double GapToleranceMs = 20;

    /// <summary>How long after the row's play click the first replayed hit may come: its own delay, plus the
    /// seconds a kit still drawing its first frames on a loaded machine takes to handle the click.</summary>
    private const int FirstHitWithinMs = 5000;

    private static readonly SampleMatcher Matcher = new(DrumSample.LoadAll(Repository.DrumSamples, StartingKit.CandidateSamples));

    private static readonly HitAnalyzer Analyzer = new(Matcher);

    [EndToEndFact]
    public void ATakeRecordedInTheWindowReplaysAfterARestartWithItsOwnRhythm()
    {
        TestEnvironment.Require(needsInput: true);
        var sent = new List<ToolRun>();
        string dataDir;
        using (var first = KitSession.Start(output, "record"))
        {
            dataDir = first.DataDir;
            first.WaitUntilReady();
            first.Click(RecordButton);
            first.WaitUntilRecording();
            foreach (var (pad, gap) in Take)
            {
                sent.Add(first.PressKey(StartingKit.Pad(pad)).Sent);
                RealTime.Pause(TimeSpan.FromMilliseconds(gap));
            }
            RealTime.Pause(TimeSpan.FromMilliseconds(300));
            first.Click(RecordButton);
            // Typed before the popup is up, the name's letters would play the kit instead.
            first.WaitForPopup(Popup);
            var typed = XDo.Run(TimeSpan.FromSeconds(10), "type", "--delay", "40", "--window", first.Window.Window, SongName);
            if (!typed.Succeeded)
                first.Fail($"typing the name failed: {typed}");
            RealTime.Pause(TimeSpan.FromMilliseconds(300));
            first.Click(OkButton);
            string file = Path.Combine(dataDir, "DrumSongs", SongName + ".data");
            var saved = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!File.Exists(file) && DateTime.UtcNow < saved)
                RealTime.Pause(TimeSpan.FromMilliseconds(100));
            if (!File.Exists(file))
                first.Fail($"no song file at {file} within 10 s of OK");
            if (!first.CloseWindow() || first.Kit.ExitCode != 0)
                first.Fail($"the kit did not close cleanly after the save: {first.Kit.Ending}");
            // Not marked passed: the folder must outlive this run for the next one.
        }

        using var second = KitSession.Start(output, "replay", recordMonitor: true, dataDir: dataDir);
        second.WaitUntilReady();
        RealTime.Pause(TimeSpan.FromMilliseconds(500));
        // No song is current after a restart: play opens the list, whose rows come a frame apart.
        second.Click(PlayButton);
        var play = second.Click(RowPlayButton);
        int takeMs = Take.Sum(t => t.GapMs);
        // On a loaded machine the kit's first frames can take seconds, and the click is handled only then.
        second.WaitUntilPlayedThrough(TimeSpan.FromMilliseconds(FirstHitWithinMs), TimeSpan.FromMilliseconds(takeMs + FirstHitWithinMs));
        RealTime.Pause(ReplayedTake.LastHitHeardWithin);
        bool closed = second.CloseWindow();

        var problems = new List<string>();
        if (!closed || second.Kit.ExitCode != 0)
            problems.Add($"the kit did not close cleanly after the replay: {second.Kit.Ending}");
        var expectedGaps = Enumerable.Range(1, sent.Count - 1).Select(i => (Mid(sent[i]) - Mid(sent[i - 1])) / 1e6).ToList();

        bool device = second.CheckAudioDevice();
        var capture = WavReader.Read(second.CapturePath);
        var clock = CaptureClock.Load(second.TimingPath, capture.SampleRate);
        problems.AddRange(Judge("capture", capture, clock, play, expectedGaps, GapToleranceMs));
        if (device && second.Monitor is not null)
        {
            var (monitor, monitorClock) = second.Monitor.Stop();
            if (monitorClock is null)
                problems.Add($"monitor: {second.Monitor.Command} recorded nothing");
            else
                // The kit's own capture holds the replay's timing to the tight tolerance. What the sound server
                // played also holds every silence it filled in when the device ran dry, and such a silence
                // lengthens the gap it falls in: allow the silence the kit reported on top.
                problems.AddRange(Judge("monitor", monitor, monitorClock, play, expectedGaps, GapToleranceMs + ReportedSilenceMs(second)));
        }
        if (problems.Count > 0)
            second.Fail(string.Join("\n", problems));
        second.Passed();
    }

    private static double Mid(ToolRun run) => (run.StartNs + run.EndNs) / 2.0;

    /// <summary>Finds the replayed hits one after another from the play click on, and compares their sounds
    /// and the gaps between them with the take.</summary>
    /// <summary>The silence the kit's exit summary says the sound server played in all ("... (N ms of silence
    /// in all)"), or 0.</summary>
    private static double ReportedSilenceMs(KitSession kit)
    {
        foreach (var line in kit.Kit.StdoutLines())
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"\(([0-9.]+) ms of silence in all\)");
            if (m.Success) return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return 0;
    }

    private List<string> Judge(string what, WavAudio audio, CaptureClock clock, ToolRun play, List<double> expectedGaps, double toleranceMs)
    {
        var problems = new List<string>();
        int rate = audio.SampleRate;
        int from = (int)Math.Floor(clock.FrameAt(play.StartNs));
        var onsets = new List<int>();
        var table = new StringBuilder($"{what}: hit, heard, score, gap ms (sent), difference ms\n");
        for (int i = 0; i < Take.Length; i++)
        {
            string expected = StartingKit.Pad(Take[i].Pad).Sample;
            // Each hit well before the next one is due; the first within the time a busy kit may take.
            int to = Math.Min(audio.Mono.Length, i == 0 ? from + rate * FirstHitWithinMs / 1000 : from + rate);
            var finding = Analyzer.Analyze(audio.Mono, from, to, expected);
            if (finding.Onset is not int onset)
            {
                problems.Add($"{what}: replayed hit {i + 1} ({expected}) was not heard");
                break;
            }
            onsets.Add(onset);
            string gap = "", diff = "";
            if (i > 0)
            {
                double heardGap = (onset - onsets[i - 1]) * 1000.0 / rate;
                double d = heardGap - expectedGaps[i - 1];
                gap = $"{heardGap:F1} ({expectedGaps[i - 1]:F1})";
                diff = d.ToString("F1", CultureInfo.InvariantCulture);
                if (Math.Abs(d) > toleranceMs)
                    problems.Add($"{what}: the gap before hit {i + 1} was {heardGap:F1} ms, the keys' {expectedGaps[i - 1]:F1} ms");
            }
            if (!finding.IsHeardAs(expected))
                problems.Add($"{what}: replayed hit {i + 1} sounded as {finding.Heard}, not {expected}");
            table.AppendLine(CultureInfo.InvariantCulture, $"  {i + 1} {finding.Heard,-12} {finding.Score:F2} {gap,-16} {diff}");
            // Past this hit's body (the kick's swells again about 190 ms in), short of the take's shortest gap.
            from = onset + rate * 3 / 10;
        }
        output.WriteLine(table.ToString());
        return problems;
    }
}
