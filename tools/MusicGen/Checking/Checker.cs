/*
 * Verifies the finished music files against the scores and drum parts they come from, and reports
 * the figures. Check walks the MIDI files, then the demo and the looping arrangements, then
 * Empty.ogg, stray files and total size. Along the way it fills two things: a list of faults and
 * the text of the tables. A fault does not stop the run, so one pass reports them together. The
 * tables and faults go to the log, and the README is rewritten only when the fault list is empty.
 */
using System.Globalization;
using System.Text;
using Kestrom.MusicGen.Band;
using Kestrom.MusicGen.Drums;
using Kestrom.MusicGen.Midi;
using Kestrom.MusicGen.Rendering;
using Kestrom.MusicGen.Scores;

namespace Kestrom.MusicGen.Checking;

/// <summary>
/// Checks a folder of the music as the game will load it and prints the figures as Markdown tables; with a README
/// path it also writes them between the README's figure markers.
/// </summary>
public static class Checker
{
    /// <summary>
    /// WriteReadme replaces what lies between these two markers, so both must stand in the README,
    /// start before end.
    /// </summary>
    public const string StartMarker = "<!-- figures:start -->";
    public const string EndMarker = "<!-- figures:end -->";
    public const long SizeBudgetBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Returns true when no fault was found. Passing null for readme checks and prints without
    /// writing any file.
    /// </summary>
    public static bool Check(string folder, string? readme, TextWriter log)
    {
        // The list begins with whatever the loudness meter's own calibration reports, so a meter
        // that is off fails the check even if the music is fine.
        var faults = Loudness.Calibrate();
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;

        text.AppendLine("| MIDI file | style | tempo | bars | length s | tracks | note-ons | note-offs | notes | midicsv |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var part in DrumParts.All())
        {
            var path = Path.Combine(folder, part.FileName);
            if (!File.Exists(path))
            {
                faults.Add($"{part.FileName} is missing");
                continue;
            }
            var mine = MidiCheck.ReadWithNAudio(path);
            faults.AddRange(MidiCheck.Faults(mine, part, part.FileName + " NAudio"));
            var other = MidiCheck.ReadWithMidicsv(path);
            string agreement;
            // A machine without midicsv is no fault; the table just says so and the NAudio reading
            // stands alone.
            if (other is null) agreement = "not installed";
            else
            {
                var otherFaults = MidiCheck.Faults(other, part, part.FileName + " midicsv");
                faults.AddRange(otherFaults);
                // Agreement takes both a faultless midicsv reading and the same note-on and track
                // counts as NAudio found.
                agreement = otherFaults.Count == 0 && other.NoteOns == mine.NoteOns && other.Tracks == mine.Tracks ? "agrees" : "DIFFERS";
            }
            text.AppendLine(inv, $"| {part.FileName} | {part.Style} | {mine.Bpm:0.#} | {part.Bars} | {mine.LastNoteOffSeconds:0.000} | {mine.Tracks} | {mine.NoteOns} | {mine.NoteOffs} | {string.Join(' ', mine.Keys.Order())} | {agreement} |");
        }

        text.AppendLine();
        text.AppendLine("| audio file | tempo | bars | length s | peak dBFS | LUFS | seam jump (Demo: band entry) | seam click dB (Demo: peak before the restart) | spectral change (other bars) | level step dB (other bars) | KB |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        long total = 0;
        var loudness = new List<double>();
        // The demo is marked as not looping: it is measured against its drum part, while the
        // arrangements are measured at their loop point.
        var pieces = new List<(Score Score, bool Loop, string File)> { (DemoBand.Build(), false, "Demo.ogg") };
        pieces.AddRange(Arrangements.All().Select(a => (a, true, "GameAudio/" + a.Name + ".ogg")));
        foreach (var (score, loop, file) in pieces)
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path))
            {
                faults.Add($"{file} is missing");
                continue;
            }
            total += new FileInfo(path).Length;
            var audio = OggVorbis.Decode(path);
            var peak = Stereo.ToDb(audio.Peak);
            var lufs = Loudness.Integrated(audio);
            string seam = "", click = "", spectral = "", level = "";
            if (loop)
            {
                // Only arrangements are collected, so the demo's loudness has no part in the
                // spread limit further down.
                loudness.Add(lufs);
                // The length must match to the frame, because a loop that is even slightly long or
                // short drifts from the bar line with each pass.
                var expected = (int)Math.Round(score.Seconds * Stereo.SampleRate);
                if (audio.Frames != expected) faults.Add($"{file}: {audio.Frames} frames, not the {expected} of {score.Bars} bars");
                if (audio.Seconds is < 20 or > 60) faults.Add($"{file}: {audio.Seconds:0.0} s, not 20 to 60 s");
                if (peak is < -6 or > -1) faults.Add($"{file}: peak {peak:0.00} dBFS, not between -6 and -1");
                var s = SeamReport.Measure(audio, score.Bars);
                if (!s.Seamless) faults.Add($"{file}: the loop point shows a seam ({s})");
                seam = s.JumpRatio.ToString("0.00", inv);
                click = s.ClickDb.ToString("+0.0;-0.0", inv);
                spectral = $"{s.SpectralDistance:0.00} ({s.SpectralDistanceOtherBars:0.00})";
                level = string.Create(inv, $"{s.LevelStepDb:+0.0;-0.0} ({s.LevelStepOtherBarsMinDb:+0.0;-0.0} to {s.LevelStepOtherBarsMaxDb:+0.0;-0.0})");
            }
            else
            {
                var drums = DrumParts.Demo();
                if (audio.Seconds < drums.Seconds) faults.Add($"{file}: {audio.Seconds:0.00} s, shorter than Demo.mid's {drums.Seconds:0.00} s");
                if (Math.Abs(score.Bpm - drums.Bpm) > 1e-9) faults.Add($"{file}: tempo {score.Bpm}, Demo.mid has {drums.Bpm}");
                if (peak is < -6 or > -1) faults.Add($"{file}: peak {peak:0.00} dBFS, not between -6 and -1");
                // The band enters on the drums' second bar, after the count-in: its first note must sit on that beat.
                var entry = FirstSound(audio);
                // This is the length of a whole bar, four beats, and so the time of the drums'
                // second bar line. At 120 bpm it would be 2 s. The band may miss it by up to 5 ms.
                var beat = 4 * 60.0 / drums.Bpm;
                if (Math.Abs(entry - beat) > 0.005) faults.Add($"{file}: the band enters at {entry:0.0000} s, not on the drums' bar line at {beat:0.0000} s");
                seam = $"enters {entry:0.0000} s";
                var restart = (int)Math.Round(drums.Seconds * Stereo.SampleRate);
                // Looks at the 100 ms just before the drum part ends, where the player restarts
                // the song. The limit of -40 dBFS is an amplitude of 0.01.
                var atRestart = Stereo.ToDb(audio.Slice(restart - Stereo.SampleRate / 10, Stereo.SampleRate / 10).Peak);
                if (atRestart > -40) faults.Add($"{file}: {atRestart:0.0} dBFS in the last 100 ms before the player restarts it; the cut would be heard");
                click = $"{atRestart:0} dBFS";
            }
            text.AppendLine(inv, $"| {file} | {score.Bpm:0.#} | {score.Bars} | {audio.Seconds:0.000} | {peak:0.00} | {lufs:0.0} | {seam} | {click} | {spectral} | {level} | {new FileInfo(path).Length / 1024} |");
        }
        // A spread needs at least two measured arrangements; with fewer, Max and Min have nothing
        // to compare or would throw on an empty list.
        if (loudness.Count > 1 && loudness.Max() - loudness.Min() > 2) faults.Add($"the arrangements' loudness spreads over {loudness.Max() - loudness.Min():0.0} LU, more than 2");

        var emptyPath = Path.Combine(folder, "Empty.ogg");
        if (File.Exists(emptyPath))
        {
            total += new FileInfo(emptyPath).Length;
            var empty = OggVorbis.Decode(emptyPath);
            // The silent track has to outlast every drum part except the demo, which has a band
            // recording of its own.
            var longest = DrumParts.All().Where(p => p.FileName != "Demo.mid").Max(p => p.Seconds);
            if (empty.Seconds < longest) faults.Add($"Empty.ogg: {empty.Seconds:0.00} s, shorter than the longest riff ({longest:0.00} s)");
            if (empty.Peak > 0) faults.Add("Empty.ogg is not silent");
            text.AppendLine(inv, $"| Empty.ogg | - | - | {empty.Seconds:0.000} | {(empty.Peak > 0 ? Stereo.ToDb(empty.Peak).ToString("0.00", inv) : "silent")} | - | | | | | {new FileInfo(emptyPath).Length / 1024} |");
        }
        else faults.Add("Empty.ogg is missing");

        // Names are compared exactly, including case and the .ogg ending. A missing GameAudio
        // directory gives an empty list here, since its absent files were already reported one by
        // one.
        var stray = Directory.Exists(Path.Combine(folder, "GameAudio"))
            ? Directory.GetFiles(Path.Combine(folder, "GameAudio")).Select(Path.GetFileName)
                .Where(f => !Arrangements.All().Any(a => a.Name + ".ogg" == f)).ToList()
            : [];
        if (stray.Count > 0) faults.Add($"GameAudio holds files the game cannot name: {string.Join(", ", stray)}");
        // Adds the MIDI files to the audio already summed, so the budget covers the drum parts,
        // the demo, the arrangements and Empty.ogg. Missing files count as 0.
        foreach (var part in DrumParts.All()) total += File.Exists(Path.Combine(folder, part.FileName)) ? new FileInfo(Path.Combine(folder, part.FileName)).Length : 0;
        if (total > SizeBudgetBytes) faults.Add($"the music takes {total / 1024} KB, over the 8 MB budget");
        text.AppendLine();
        text.AppendLine(inv, $"All of it: {total / 1024} KB. Arrangements' loudness spread: {(loudness.Count > 0 ? loudness.Max() - loudness.Min() : 0):0.0} LU.");

        log.Write(text.ToString());
        foreach (var f in faults) log.WriteLine("FAULT: " + f);
        log.WriteLine(faults.Count == 0 ? "all checks passed" : $"{faults.Count} checks failed");
        // Figures reach the README only from a run without faults, so a failed check leaves the
        // last good ones standing.
        if (readme is not null && faults.Count == 0) WriteReadme(readme, text.ToString());
        return faults.Count == 0;
    }

    /// <summary>Seconds to the first sample above -40 dB under the peak.</summary>
    private static double FirstSound(Stereo audio)
    {
        // A factor of 0.01 is -40 dB. Being relative to the peak, it finds the same entry however
        // loud the file is: a peak of 0.5 gives a threshold of 0.005.
        var threshold = audio.Peak * 0.01;
        for (var i = 0; i < audio.Frames; i++)
            if (Math.Abs(audio.Left[i]) > threshold || Math.Abs(audio.Right[i]) > threshold) return (double)i / Stereo.SampleRate;
        // Reached when no sample exceeds the threshold, as in silence, where the threshold is 0
        // and the comparison is strict.
        return double.NaN;
    }

    private static void WriteReadme(string readme, string table)
    {
        var content = File.ReadAllText(readme);
        var start = content.IndexOf(StartMarker, StringComparison.Ordinal);
        var end = content.IndexOf(EndMarker, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing marker. A missing start is caught by the first test, a
        // missing or misplaced end by the second, and the README is then left untouched.
        if (start < 0 || end < start) return;
        // Both markers are kept, so the next run finds them again. The table ends with a line
        // break of its own, which keeps the end marker on its own line.
        var updated = content[..(start + StartMarker.Length)] + "\n" + table + content[end..];
        File.WriteAllText(readme, updated);
    }
}
