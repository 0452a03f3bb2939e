using System.Diagnostics;
using System.Xml.Linq;
using Xunit.Abstractions;

namespace Kestrom.Desktop.Tests.Persistence;

/// <summary>
/// SIGKILL at random instants while settings change: the preferences file is always a whole write (the
/// old one or the new one), and the next start leaves no temporary file behind. The child is
/// tests/PreferencesKillTarget, which announces each change and each phase of a write; the instants are
/// seeded (a phase, and how many of its announcements to let through before the kill), so a failing
/// trial can be run again.
/// </summary>
public sealed class PreferencesKillTests : IDisposable
{
    private const int Trials = 50;
    private const int Lanes = 5;
    private static readonly string[] Phases = { "change", "write", "rename" };
    private readonly string root = Directory.CreateTempSubdirectory("kestrom-kill-").FullName;
    private readonly ITestOutputHelper output;

    public PreferencesKillTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void AKillAtAnyInstantLeavesAWholeFileAndTheNextStartNoTemporaryFiles()
    {
        if (!OperatingSystem.IsLinux()) return;
        int killedMidWrite = 0;
        // Lanes of their own folders run side by side to keep the whole run to a few seconds.
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var dir = Path.Combine(root, $"lane{lane}");
            Directory.CreateDirectory(dir);
            var random = new Random(1000 + lane);
            long lastSeen = 0;
            for (int trial = 0; trial < Trials / Lanes; trial++)
            {
                var phase = Phases[random.Next(Phases.Length)];
                int count = random.Next(1, 12);
                using (var child = Start(dir))
                {
                    try
                    {
                        // The start has run: nothing of an earlier killed write may be left.
                        Assert.Empty(Leftovers(dir));
                        child.StandardInput.WriteLine("go");
                        for (int seen = 0, lines = 0; seen < count; lines++)
                        {
                            var line = child.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException("the kill target stopped by itself");
                            if (phase == "change" ? char.IsDigit(line[0]) : line == phase) seen++;
                            if (lines > 100_000) throw new Xunit.Sdk.XunitException($"the kill target never announced {phase}");
                        }
                    }
                    finally
                    {
                        KillTarget.KillAndWait(child);
                    }
                }
                if (File.Exists(Path.Combine(dir, "preferences.xml.tmp"))) Interlocked.Increment(ref killedMidWrite);
                lastSeen = AssertWhole(dir, lastSeen, $"lane {lane}, trial {trial}, killed at {phase} {count}");
            }
            using var last = Start(dir);
            KillTarget.KillAndWait(last);
            Assert.Empty(Leftovers(dir));
        });
        output.WriteLine($"{killedMidWrite} of {Trials} kills left a temporary file behind for the next start to remove.");
    }

    /// <summary>The file parses, holds one write (a == b) and never goes back to an older one.</summary>
    private static long AssertWhole(string dir, long lastSeen, string trial)
    {
        var path = Path.Combine(dir, "preferences.xml");
        if (!File.Exists(path))
        {
            Assert.True(lastSeen == 0, $"{trial}: the file vanished");
            return 0;
        }
        XDocument doc;
        try { doc = XDocument.Load(path); }
        catch (System.Xml.XmlException e) { throw new Xunit.Sdk.XunitException($"{trial}: the file is not whole: {e.Message}"); }
        string? Value(string key) => doc.Root!.Elements("entry").FirstOrDefault(e => (string?)e.Attribute("key") == key)?.Value;
        var a = Value("a");
        Assert.True(a is not null && a == Value("b"), $"{trial}: a={a} b={Value("b")}");
        Assert.EndsWith(a, Value("pad"));
        var n = long.Parse(a, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(n >= lastSeen, $"{trial}: the file went back from {lastSeen} to {n}");
        return n;
    }

    private static string[] Leftovers(string dir) =>
        Directory.GetFiles(dir).Where(f => f.EndsWith(".tmp", StringComparison.Ordinal) || f.Contains(".damaged", StringComparison.Ordinal)).ToArray();

    private static Process Start(string dir) => KillTarget.Start("PreferencesKillTarget.dll", ["--data-dir", dir]);
}

/// <summary>Native code ending the process with exit() (Xlib on a lost X connection) still lets the
/// waiting write reach the disk, through the desktop's exit hook.</summary>
public sealed class PreferencesNativeExitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-exit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AChangeWaitingInTheDeferredWriteReachesTheFileWhenNativeCodeCallsExit()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var child = KillTarget.Start("PreferencesKillTarget.dll", ["--native-exit", dir], awaitReady: false);
        child.StandardOutput.ReadToEnd();
        child.WaitForExit();

        Assert.Equal(3, child.ExitCode);
        var doc = XDocument.Load(Path.Combine(dir, "preferences.xml"));
        Assert.Equal("second", doc.Root!.Elements("entry").Single(e => (string?)e.Attribute("key") == "a").Value);
    }
}
