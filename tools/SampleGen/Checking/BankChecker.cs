/*
 * Checks a folder of drum samples against KitCatalogue and prints a table, a summary per set and
 * the list of failures. Check compares file names first, then decodes each catalogue sample with
 * WavFile, measures it with SampleAnalysis and passes the figures to Problems, which applies the
 * limits. Failures are gathered in one list as the loop runs, so a bad file does not stop the
 * check, and the result is true only when that list is empty.
 */
using System.Globalization;
using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Kit;

namespace Kestrom.SampleGen.Checking;

/// <summary>
/// Decodes every drum sample of a folder and holds it to the bank's rules: all 36 names present
/// (letter case included), 48 kHz 16-bit PCM, length and peak limits, attack within the first
/// millisecond, a faded end that lands on zero, no DC, and both channels of a stereo file
/// sounding. Prints one row per file.
/// </summary>
public static class BankChecker
{
    private const double MaxOnsetMs = 1.0;
    private const double MaxTailRatio = 0.01; // last millisecond at most -40 dB under the peak
    private const double MaxMean = 0.001;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <returns>True when every file passes.</returns>
    public static bool Check(string directory, TextWriter output)
    {
        if (!Directory.Exists(directory))
        {
            output.WriteLine($"FAIL: folder '{directory}' does not exist");
            return false;
        }

        var failures = new List<string>();
        // Compare names ordinally ourselves: a case-insensitive file system would otherwise let
        // "kick1.wav" pass for "Kick1.wav", which the game does not accept.
        var present = Directory.GetFiles(directory)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(f => f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            .ToHashSet(StringComparer.Ordinal);
        var expected = KitCatalogue.All.Select(s => s.FileName).ToHashSet(StringComparer.Ordinal);
        // A .wav file outside the catalogue counts as a failure too, so stray files make the check
        // return false.
        foreach (var extra in present.Except(expected).Order(StringComparer.Ordinal))
            failures.Add($"{extra}: not a drum sound name (the game skips it)");

        output.WriteLine(string.Format(Inv, "{0,-18} {1,2} {2,7} {3,8} {4,8} {5,6} {6,9} {7,6} {8,6} {9,8} {10,8}  {11}",
            "file", "ch", "len s", "peak dB", "LUFS", "on ms", "centr Hz", "T20 s", "T40 s", "|mean|", "R-L dB", "result"));
        // Holds decoded files only, so missing and undecodable ones do not weigh on the averages,
        // while files that break a rule do.
        var results = new List<(DrumSample Sample, SampleAnalysis Analysis)>();
        foreach (var sample in KitCatalogue.All)
        {
            if (!present.Contains(sample.FileName))
            {
                failures.Add($"{sample.FileName}: missing");
                output.WriteLine($"{sample.Name,-18} missing  FAIL");
                continue;
            }
            WavData wav;
            try
            {
                wav = WavFile.Read(Path.Combine(directory, sample.FileName));
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
            {
                // A damaged file costs one failure and one table row; exceptions outside the
                // filter leave Check.
                failures.Add($"{sample.FileName}: cannot be decoded: {e.Message}");
                output.WriteLine($"{sample.Name,-18} undecodable  FAIL");
                continue;
            }
            var a = SampleAnalysis.Of(wav);
            // Problems is a lazy iterator; ToList runs it once, so the count and the copied
            // messages come from the same pass.
            var problems = Problems(sample, wav, a).ToList();
            failures.AddRange(problems.Select(p => $"{sample.FileName}: {p}"));
            results.Add((sample, a));
            output.WriteLine(string.Format(Inv, "{0,-18} {1,2} {2,7:F3} {3,8:F2} {4,8:F2} {5,6:F2} {6,9:F0} {7,6} {8,6} {9,8:F6} {10,8}  {11}",
                sample.Name, a.Channels, a.Seconds, a.PeakDb, a.Lufs, a.OnsetMs, a.CentroidHz,
                Seconds(a.Decay20), Seconds(a.Decay40), a.MaxAbsMean, Balance(a), problems.Count == 0 ? "ok" : "FAIL"));
        }

        WriteSetSummary(results, output);
        foreach (var f in failures) output.WriteLine("FAIL: " + f);
        output.WriteLine(failures.Count == 0
            ? $"All {KitCatalogue.All.Count} drum samples pass."
            : $"{failures.Count} problem(s) found.");
        return failures.Count == 0;
    }

    private static IEnumerable<string> Problems(DrumSample sample, WavData wav, SampleAnalysis a)
    {
        if (wav.SampleRate != Clip.SampleRate) yield return $"sample rate {wav.SampleRate} Hz, not {Clip.SampleRate}";
        // Stops here because an empty file would also fail the peak, onset and end tests, burying
        // the one real cause.
        if (wav.Frames == 0) { yield return "no audio"; yield break; }
        var limit = DrumLimits.MaxSeconds(sample.Kind);
        if (a.Seconds > limit) yield return $"{a.Seconds:F3} s is longer than {limit} s";
        // Both limits are themselves allowed. A silent file has a peak of minus infinity and is
        // caught here; its onset is measured as 0 ms, so the next test lets it through.
        if (a.PeakDb is < DrumLimits.MinPeakDb or > DrumLimits.MaxPeakDb)
            yield return $"peak {a.PeakDb:F2} dBFS outside {DrumLimits.MinPeakDb}..{DrumLimits.MaxPeakDb}";
        if (a.OnsetMs > MaxOnsetMs) yield return $"leading silence: attack starts at {a.OnsetMs:F2} ms";
        if (!a.EndsAtZero) yield return "last sample is not zero (click at the end)";
        // The ratio is one of amplitudes: 0.02 is reported as -34.0 dB and fails the 0.01 limit.
        if (a.TailPeakRatio > MaxTailRatio) yield return $"not faded out: last millisecond at {SampleAnalysis.Db(a.TailPeakRatio):F1} dB of the peak";
        // Here the limit itself fails: a mean of exactly 0.001 is reported.
        if (a.MaxAbsMean >= MaxMean) yield return $"DC offset {a.MaxAbsMean:F5} of full scale";
        if (a.Channels == 2)
        {
            // BalanceDb is right against left, so positive infinity means a silent left channel.
            // With both silent it is NaN, these tests are all false and no line is added here; the
            // peak test has already reported the file.
            if (double.IsPositiveInfinity(a.BalanceDb)) yield return "left channel is silent";
            else if (double.IsNegativeInfinity(a.BalanceDb)) yield return "right channel is silent";
            else if (Math.Abs(a.BalanceDb) > DrumLimits.MaxBalanceDb)
                yield return $"{(a.BalanceDb > 0 ? "left" : "right")} channel {Math.Abs(a.BalanceDb):F1} dB under the other " +
                             $"(at most {DrumLimits.MaxBalanceDb} dB RMS)";
        }
    }

    /// <summary>Right against left in dB of RMS, positive leaning right; a mono file plays centred.</summary>
    private static string Balance(SampleAnalysis a) => a.Channels != 2 ? "mono"
        : double.IsNaN(a.BalanceDb) ? "silent"
        : double.IsPositiveInfinity(a.BalanceDb) ? "L silent"
        : double.IsNegativeInfinity(a.BalanceDb) ? "R silent"
        : a.BalanceDb.ToString("+0.00;-0.00;0.00", Inv);

    /// <summary>Averages per set, so the character of the three kits can be compared at a glance.</summary>
    private static void WriteSetSummary(List<(DrumSample Sample, SampleAnalysis Analysis)> results, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine("set  mean len s  mean centroid Hz  mean T20 s  mean LUFS     (over the files present)");
        foreach (var group in results.GroupBy(r => r.Sample.Set).OrderBy(g => g.Key))
        {
            var list = group.Select(r => r.Analysis).ToList();
            // A sample that never drops 20 dB enters the T20 mean with its full length: a T20 of
            // 0.2 s and an undecayed 0.6 s sample average 0.4 s.
            output.WriteLine(string.Format(Inv, "{0,3}  {1,10:F3}  {2,16:F0}  {3,10:F3}  {4,12:F2}",
                group.Key, list.Average(a => a.Seconds), list.Average(a => a.CentroidHz),
                list.Average(a => a.Decay20 ?? a.Seconds), list.Average(a => a.Lufs)));
        }
        output.WriteLine();
    }

    /// <summary>
    /// A dash marks a level never reached within the file, which differs from a decay of zero.
    /// </summary>
    private static string Seconds(double? s) => s is { } v ? v.ToString("F3", Inv) : "  -  ";
}
