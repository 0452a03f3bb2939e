using Kestrom.EndToEnd.Analysis;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// A player sets the tempo with its keys and switches the metronome on with M: the kit's capture then holds
/// clicks at that tempo, every fourth one louder, and the tempo and switch are stored for the next start.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class MetronomeEndToEndTests(ITestOutputHelper output)
{
    private const int Faster = 10;                 // "=" presses from the default 120 bpm
    private const int Tempo = 120 + Faster;
    private const double ClicksForS = 6;

    // The clicks start at full level on their first sample and fade within 30 ms; nothing else plays.
    private const float OnsetLevel = 0.02f;

    [EndToEndFact]
    public void TheMetronomeStartedByItsKeyClicksAtTheSetTempoInTheCapture()
    {
        TestEnvironment.Require(needsInput: true);
        using var kit = KitSession.Start(output, "metronome");
        kit.WaitUntilReady();
        RealTime.Pause(TimeSpan.FromMilliseconds(500));
        for (int i = 0; i < Faster; i++) kit.Window.Key("equal");
        var on = kit.Window.Key("m");
        RealTime.Pause(TimeSpan.FromSeconds(ClicksForS));
        bool closed = kit.CloseWindow();

        var problems = new List<string>();
        if (!closed || kit.Kit.ExitCode != 0)
            problems.Add($"the kit did not close cleanly: {kit.Kit.Ending}");
        var capture = WavReader.Read(kit.CapturePath);
        var clock = CaptureClock.Load(kit.TimingPath, capture.SampleRate);
        int rate = capture.SampleRate;
        int from = (int)Math.Floor(clock.FrameAt(on.StartNs));
        var onsets = Onsets(capture.Mono, rate, Math.Max(0, from));
        output.WriteLine($"{onsets.Count} clicks after the M key");

        double period = 60.0 / Tempo;
        int expected = (int)(ClicksForS / period) - 3;   // the kit's start on the key and its close leave a margin
        if (onsets.Count < expected)
            problems.Add($"capture: {onsets.Count} clicks in {ClicksForS} s, expected at least {expected} at {Tempo} bpm");
        double worst = 0;
        for (int k = 1; k < onsets.Count; k++)
            worst = Math.Max(worst, Math.Abs((onsets[k].Frame - onsets[k - 1].Frame) / (double)rate - period));
        output.WriteLine($"largest deviation of a click's spacing from {period * 1000:0.000} ms: {worst * 1000:0.000} ms");
        if (worst > 0.0001)
            problems.Add($"capture: the clicks' spacing strays {worst * 1000:0.000} ms from {Tempo} bpm");
        if (onsets.Count >= 8)
        {
            // Which beat is "one" is the kit's business; that one in four is louder is the player's.
            var loud = onsets.Select(o => o.Level).ToArray();
            float max = loud.Max(), min = loud.Min();
            var accents = Enumerable.Range(0, loud.Length).Where(i => loud[i] > (max + min) / 2).ToArray();
            if (accents.Length == 0 || accents.Zip(accents.Skip(1), (a, b) => b - a).Any(d => d != 4))
                problems.Add($"capture: the accents are not every fourth click: at {string.Join(", ", accents)}");
        }

        var stored = Directory.EnumerateFiles(kit.DataDir, "*.xml", SearchOption.AllDirectories)
            .Select(File.ReadAllText).FirstOrDefault(t => t.Contains("Metronome.Desktop", StringComparison.Ordinal));
        if (stored is null || !stored.Contains($"&lt;tempo&gt;{Tempo}&lt;/tempo&gt;", StringComparison.Ordinal))
            problems.Add("the tempo was not stored under \"Metronome.Desktop\"");
        if (problems.Count > 0)
            kit.Fail(string.Join("\n", problems));
        kit.Passed();
    }

    private static List<(int Frame, float Level)> Onsets(float[] mono, int rate, int from)
    {
        var found = new List<(int, float)>();
        int last = int.MinValue / 2;
        for (int i = from; i < mono.Length; i++)
        {
            float v = Math.Abs(mono[i]);
            if (v > OnsetLevel && i - last > rate / 10)
            {
                found.Add((i, v));
                last = i;
            }
            else if (v > OnsetLevel)
            {
                last = i;
            }
        }
        return found;
    }
}
