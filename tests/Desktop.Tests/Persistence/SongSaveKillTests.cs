using System.Diagnostics;
using System.Globalization;
using System.Xml.Linq;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;
using Kestrom.SongSaveKillTarget;
using Xunit.Abstractions;

namespace Kestrom.Desktop.Tests.Persistence;

/// <summary>
/// SIGKILL at random instants while songs are saved through the demo-song player's SaveFile in a real
/// headless game (tests/SongSaveKillTarget): after every kill, each song in the stored songs list has its
/// whole file, no song file is partial, no song listed before is lost, and a temporary file left behind
/// is ignored by the list and removed by the next save; a whole file a kill left without its entry is listed
/// again by the next start. The instants are seeded (a phase, how many of its
/// announcements to let through, a short spin), so a failing trial can be run again.
/// </summary>
public sealed class SongSaveKillTests : IDisposable
{
    private const int Trials = 60;
    private const int Lanes = 5;
    private readonly string root = Directory.CreateTempSubdirectory("kestrom-songkill-").FullName;
    private readonly ITestOutputHelper output;

    public SongSaveKillTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void AKillAtAnyInstantLeavesEveryListedSongWholeAndLosesNone()
    {
        if (!OperatingSystem.IsLinux()) return;
        int kills = 0, midSave = 0, tempsLeft = 0, unlisted = 0, listed = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var dir = Path.Combine(root, $"lane{lane}");
            Directory.CreateDirectory(dir);
            var random = new Random(2000 + lane);
            var before = new List<string>();
            int next = 1;
            for (int trial = 0; trial < Trials / Lanes; trial++)
            {
                var phase = random.Next(2) == 0 ? "writing" : "saved";
                int count = random.Next(1, 8);
                int spin = random.Next(0, 50_000);
                var label = $"lane {lane}, trial {trial}, killed after {phase} {count} and a spin of {spin}";
                var reported = new List<string>();
                using (var child = Start(dir, next))
                {
                    try
                    {
                        child.StandardInput.WriteLine("go");
                        for (int seen = 0; seen < count;)
                        {
                            var line = child.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException($"{label}: the kill target stopped by itself");
                            if (line.StartsWith("failed ", StringComparison.Ordinal)) throw new Xunit.Sdk.XunitException($"{label}: {line}");
                            if (line.StartsWith("writing ", StringComparison.Ordinal)) next = Math.Max(next, Songs.NumberOf(line[8..]) + 1);
                            if (line.StartsWith("saved ", StringComparison.Ordinal)) reported.Add(line[6..]);
                            if (line.StartsWith(phase + " ", StringComparison.Ordinal)) seen++;
                        }
                        Thread.SpinWait(spin);
                    }
                    finally
                    {
                        KillTarget.KillAndWait(child);
                    }
                }
                Interlocked.Increment(ref kills);
                if (phase == "writing") Interlocked.Increment(ref midSave);
                // A save that reported success is on disk, list and file, whatever came after it.
                var check = Check(dir, [.. before, .. reported], label);
                Interlocked.Add(ref tempsLeft, check.Temps);
                Interlocked.Add(ref unlisted, check.Unlisted);
                before = check.Listed;
                // The child may have gone on to further songs after the last line read: the next run starts
                // past every song the disk knows, as a taken name is refused.
                next = Math.Max(next, check.Highest + 1);
            }

            // A save that runs to its end clears what earlier killed saves left in the folder.
            using (var last = Start(dir, next, once: true))
            {
                last.StandardInput.WriteLine("go");
                last.StandardOutput.ReadToEnd();
                last.WaitForExit();
                Assert.Equal(0, last.ExitCode);
            }
            var final = Check(dir, before, $"lane {lane}, the last save");
            Assert.Equal(0, final.Temps);
            // The last start listed again every whole file a kill left without its entry.
            Assert.Equal(0, final.Unlisted);
            Assert.True(final.Listed.Count >= before.Count + 1, $"lane {lane}: the last save is not listed");
            Interlocked.Add(ref listed, final.Listed.Count);
        });
        output.WriteLine($"{kills} kills ({midSave} aimed inside a save), {listed} songs listed at the end, " +
            $"{unlisted} times a whole file had no entry after a kill (listed again by the next start), {tempsLeft} temporary files found after a kill, 0 violations.");
    }

    private readonly record struct Checked(List<string> Listed, int Temps, int Unlisted, int Highest);

    /// <summary>Reads the folder as the next start would and asserts the rules; returns the listed names.</summary>
    private static Checked Check(string dir, List<string> before, string trial)
    {
        var listed = StoredSongs(dir, trial);
        foreach (var name in before)
            Assert.True(listed.Contains(name), $"{trial}: the listed song \"{name}\" was lost");
        Assert.True(listed.Count == listed.Distinct(StringComparer.Ordinal).Count(), $"{trial}: a song is listed twice");

        var folder = Path.Combine(dir, SongFiles.FolderName);
        int temps = 0, unlisted = 0, highest = 0;
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        foreach (var file in files)
        {
            var fileName = Path.GetFileName(file);
            if (fileName.EndsWith(".tmp", StringComparison.Ordinal)) { temps++; continue; }
            Assert.True(fileName.EndsWith(".data", StringComparison.Ordinal), $"{trial}: a stray file {fileName}");
            var name = fileName[..^".data".Length];
            int number = Songs.NumberOf(name);
            Assert.True(number > 0, $"{trial}: a file of no song {fileName}");
            // Every file, listed or not, is whole: byte for byte the one its song's hits make.
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(SongFileWriter.ToBytes(Songs.HitsFor(number))), $"{trial}: {fileName} is not whole");
            if (!listed.Contains(name)) unlisted++;
            highest = Math.Max(highest, number);
        }
        foreach (var name in listed)
        {
            var path = Path.Combine(folder, name + ".data");
            Assert.True(File.Exists(path), $"{trial}: the listed song \"{name}\" has no file");
            var hits = SongFileReader.Read(File.ReadAllBytes(path), out var repairs);
            Assert.Null(repairs);
            Assert.Equal(Songs.HitsFor(Songs.NumberOf(name)).Select(h => (h.DrumNumber, h.TimeStamp)), hits.Select(h => (h.DrumNumber, h.TimeStamp)));
        }
        return new Checked(listed, temps, unlisted, highest);
    }

    /// <summary>The song names in the stored songs list (none before the first start wrote one).</summary>
    private static List<string> StoredSongs(string dir, string trial)
    {
        var path = Path.Combine(dir, "preferences.xml");
        if (!File.Exists(path)) return new List<string>();
        XDocument prefs;
        try { prefs = XDocument.Load(path); }
        catch (System.Xml.XmlException e) { throw new Xunit.Sdk.XunitException($"{trial}: the preferences file is not whole: {e.Message}"); }
        var list = prefs.Root!.Elements("entry").FirstOrDefault(e => (string?)e.Attribute("key") == SongsManager.PREFS_KEY)?.Value;
        if (list is null) return new List<string>();
        return XDocument.Parse(list).Root!.Elements("Song").Select(s => (string)s.Element("songName")!).ToList();
    }

    private static Process Start(string dir, int first, bool once = false)
    {
        List<string> arguments = ["--data-dir", dir, "--first", first.ToString(CultureInfo.InvariantCulture)];
        if (once) arguments.Add("--once");
        return KillTarget.Start("SongSaveKillTarget.dll", arguments);
    }
}
