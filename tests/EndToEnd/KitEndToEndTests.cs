using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using StbImageSharp;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// The real kit in a real X server: a player clicks every pad and presses every pad's key, and hears
/// that pad's own sound at once — in the kit's capture, and from the sound server it plays to; and the
/// kit's picture shows the kit. On CI the kit must have opened a sound device: the capture taps the mixer,
/// so a kit that fell back to a silent output would pass everything else.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class KitEndToEndTests(ITestOutputHelper output)
{
    /// <summary>A player's pace: slow enough for each hit to be told apart, quick enough to stay within a minute.</summary>
    private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(400);

    private static readonly SampleMatcher Matcher = new(DrumSample.LoadAll(Repository.DrumSamples, StartingKit.CandidateSamples));

    private static readonly HitAnalyzer Analyzer = new(Matcher);

    /// <summary>
    /// How much the time from the kit handing a hit over to the sound server's output may vary from hit to
    /// hit. Both recordings are stamped only as exactly as their blocks are handed over (the capture's rows
    /// come every 20 ms or so, parec's every 10 ms), and a gap the server plays just before a hit delays it;
    /// on the null sink 30 hits varied by 5 to 8 ms, 16 hits once by 12 ms.
    /// </summary>
    private const double MonitorSpreadLimitMs = 15;

    [EndToEndFact]
    public void EveryPadSoundsItsOwnSampleWithin50MsOfAClickAndOfItsKey()
    {
        TestEnvironment.Require(needsInput: true);
        using var kit = KitSession.Start(output, "input", recordMonitor: true);
        var layout = kit.WaitUntilReady();
        ReportOverlaps(layout);

        var inputs = new List<PlayerInput>();
        foreach (var pad in StartingKit.Pads)
        {
            inputs.Add(kit.TapPad(pad));
            RealTime.Pause(Pace);
            inputs.Add(kit.PressKey(pad));
            RealTime.Pause(Pace);
        }
        bool closed = kit.CloseWindow();

        var problems = new List<string>();
        if (!closed)
            problems.Add($"the kit did not exit when its window was closed: {kit.Kit.Ending}");
        else if (kit.Kit.ExitCode != 0)
            problems.Add($"the kit exited with code {kit.Kit.ExitCode} when its window was closed");
        bool device = kit.CheckAudioDevice();
        var (capture, clock) = ReadCapture(kit, problems);
        var verdicts = inputs.Select((input, i) => HitVerdict.Judge(input, capture.Mono, capture.SampleRate, clock, Analyzer,
            searchEndNs: i + 1 < inputs.Count ? inputs[i + 1].Sent.StartNs : long.MaxValue)).ToList();
        if (device && kit.Monitor is not null)
            problems.AddRange(CompareWithMonitor(kit, capture, clock, verdicts));

        string table = HitVerdict.Table(verdicts);
        output.WriteLine(table);
        problems.AddRange(verdicts.Where(v => !v.Ok).Select(v => $"{v.Input.Pad.Name} {v.Input.How}: {v.Problem}"));
        if (problems.Count > 0)
            kit.Fail($"{string.Join("\n", problems)}\n\n{table}");
        kit.Passed();
    }

    [EndToEndFact(NeedsInput = false)]
    public void AScreenshotShowsTheWholeKit()
    {
        TestEnvironment.Require(needsInput: false);
        // The layout is written only once the sound runs, and an idle null sink can take 1–2 s to ask for its
        // first block: 300 frames (5 s) leave room for that, where 90 sometimes did not.
        using var kit = KitSession.Start(output, "screenshot", screenshotAfterFrames: 300);
        if (!kit.WaitForExit(TimeSpan.FromSeconds(30)))
            kit.Fail("the kit did not exit within 30 s of being asked for 300 frames");
        if (kit.Kit.ExitCode != 0)
            kit.Fail($"the kit exited with code {kit.Kit.ExitCode}");
        kit.CheckAudioDevice();
        if (!File.Exists(kit.ScreenshotPath))
            kit.Fail($"no screenshot at {kit.ScreenshotPath}");
        var layout = PadLayout.TryRead(kit.LayoutPath);
        if (layout is null || layout.MissingPads.Any())
            kit.Fail($"{kit.LayoutPath} {(layout is null ? "was not written" : "lacks " + string.Join(", ", layout.MissingPads))}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(kit.ScreenshotPath), ColorComponents.RedGreenBlue);
        var problems = new List<string>();
        if ((image.Width, image.Height) != (KitSession.Width, KitSession.Height))
            problems.Add($"the screenshot is {image.Width}x{image.Height}, the window {KitSession.Width}x{KitSession.Height}");
        var whole = Picture.Measure(image, 0, 0, image.Width, image.Height);
        output.WriteLine($"whole picture: {whole}");
        if (whole.Colours < 64)
            problems.Add($"the picture has only {whole.Colours} colours: {whole}");
        foreach (var pad in StartingKit.Pads)
        {
            var e = layout!.Find(pad.Name)!;
            var area = Picture.Measure(image, e.X, e.Y, e.W, e.H);
            output.WriteLine($"{pad.Name,-14} {e}: {area}");
            if (area.Pixels == 0)
                problems.Add($"{pad.Name}'s area lies outside the picture: {e}");
            else if (area.Colours < 8 || area.LumaDeviation < 4)
                problems.Add($"{pad.Name}'s area is nearly flat ({area}): no drum drawn there");
        }
        if (problems.Count > 0)
            kit.Fail(string.Join("\n", problems));
        kit.Passed();
    }

    /// <summary>
    /// The hits the sound server played, found in its monitor, against those in the kit's capture: the same
    /// hits in the same order, each reaching the server's output a nearly constant time after the kit
    /// handed it over.
    /// </summary>
    private List<string> CompareWithMonitor(KitSession kit, WavAudio capture, CaptureClock clock, IReadOnlyList<HitVerdict> verdicts)
    {
        var problems = new List<string>();
        WavAudio monitor;
        CaptureClock? monitorClock;
        try
        {
            (monitor, monitorClock) = kit.Monitor!.Stop();
        }
        catch (InvalidDataException e)
        {
            return [$"monitor: {e.Message}"];
        }
        output.WriteLine($"monitor: {monitor.DurationSeconds:F2} s recorded to {kit.MonitorPath}");
        if (monitorClock is null)
            return [$"monitor: {kit.Monitor.Command} recorded nothing"];
        var hits = verdicts.Where(v => v.Finding is { Onset: not null, Heard: not null })
            .Select(v => new CapturedHit(v.Finding.Onset!.Value, v.Finding.Heard!)).ToList();
        var alignment = StreamAlignment.Align(hits, capture.Mono, clock, monitor.Mono, monitorClock, Matcher, MonitorSpreadLimitMs);
        output.WriteLine(alignment.Table(capture.SampleRate));
        problems.AddRange(alignment.Problems.Select(p => $"monitor: {p}"));
        return problems;
    }

    private void ReportOverlaps(PadLayout layout)
    {
        foreach (var pad in StartingKit.Pads)
        {
            var entry = layout.Find(pad.Name)!;
            var over = layout.Covering(entry).Select(e => e.Path).ToList();
            output.WriteLine($"{pad.Name,-14} {entry}, clicked at {entry.Centre}{(over.Count > 0 ? $", also inside {string.Join(", ", over)}" : "")}");
        }
    }

    private static (WavAudio Capture, CaptureClock Clock) ReadCapture(KitSession kit, List<string> problems)
    {
        if (!File.Exists(kit.CapturePath))
            kit.Fail($"{string.Join("\n", problems)}\nno audio capture at {kit.CapturePath}".Trim());
        if (!File.Exists(kit.TimingPath))
            kit.Fail($"{string.Join("\n", problems)}\nno timing rows at {kit.TimingPath}".Trim());
        WavAudio capture = null!;
        CaptureClock clock = null!;
        try
        {
            capture = WavReader.Read(kit.CapturePath);
            clock = CaptureClock.Load(kit.TimingPath, capture.SampleRate);
        }
        catch (InvalidDataException e)
        {
            kit.Fail($"{string.Join("\n", problems)}\n{e.Message}".Trim());
        }
        if (!capture.HeaderComplete)
            problems.Add($"{kit.CapturePath} was not finalised: its header does not cover its data");
        if (capture.SampleRate != 48000 || capture.Channels != 2)
            problems.Add($"the capture is {capture.Channels} channels at {capture.SampleRate} Hz, not stereo at 48 kHz");
        if (capture.Mono.Any(v => !float.IsFinite(v)))
            problems.Add("the capture holds NaN or infinite samples");
        if (clock.LargestGapMs > 150)
            problems.Add($"the timing rows are up to {clock.LargestGapMs:F0} ms apart (at most 100 ms promised)");
        if (capture.SampleRate != 48000)
            kit.Fail(string.Join("\n", problems));
        return (capture, clock);
    }
}
