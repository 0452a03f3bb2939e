/*
 * Tests how the preferences store behaves when its disk fails, using virtual files whose faults
 * are switched on and off. Tests built on SteppedStore set the clock and step the writer by hand,
 * so retry times are exact and nothing really waits; the slow disk test uses background writes
 * instead. The checks compare the value in memory, the store's counters, the file's text and the
 * log lines caught by this instance's own scope. The last test swaps in a store that throws, to
 * check the host's frame loop and shutdown.
 */
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Persistence;

namespace Kestrom.Engine.Tests.Persistence;

/// <summary>Writes that fail or crawl: the kit goes on, the values stay, one error line, retries back off.</summary>
public sealed class PreferencesWriteFailureTests : IDisposable
{
    private const string PrefsFile = "/virtual/preferences.xml";
    private readonly VirtualPreferencesFiles files = new();
    private readonly List<(LogLevel Level, string Text)> log = new();
    private readonly IDisposable logEntry;

    // A log scope of this test's own: tests logging beside it on other threads never reach its list.
    private static IDisposable ListenedScope(Action<LogLevel, string> listen)
    {
        var scope = new LogScope { DevelopmentBuild = true };
        // Subscribed before the scope is entered, so no line written in it is missed. The returned
        // entry must be disposed to leave the scope.
        scope.LineWritten += listen;
        return scope.Enter();
    }
    /// <summary>
    /// The store's clock: stores read it through a lambda, so assigning to it moves their time at
    /// once.
    /// </summary>
    private TimeSpan now = TimeSpan.FromSeconds(100);

    /// <summary>
    /// The list is locked here and in both readers, because a store with background writes can log
    /// from another thread.
    /// </summary>
    public PreferencesWriteFailureTests() => logEntry = ListenedScope((l, t) => { lock (log) log.Add((l, t)); });

    public void Dispose() => logEntry.Dispose();

    private int Lines(LogLevel level) { lock (log) return log.Count(l => l.Level == level); }

    private string[] Texts(LogLevel level) { lock (log) return log.Where(l => l.Level == level).Select(l => l.Text).ToArray(); }

    /// <summary>
    /// Without background writes, the disk is touched after opening only when a test calls
    /// StepWriter or forces a flush.
    /// </summary>
    private XmlFilePreferencesStore SteppedStore() => new(PrefsFile, () => now, files, backgroundWrites: false);

    /// <summary>One frame of the game thread, and the disk answering whatever it was handed.</summary>
    private static void Frame(XmlFilePreferencesStore store)
    {
        // The first call hands over a write that has come due, StepWriter carries it out, and the
        // second call takes in the outcome, so the counters are current when the frame ends.
        store.FlushIfDue();
        store.StepWriter();
        store.FlushIfDue();
    }

    private void Break(string fault, bool on)
    {
        // The names must match the InlineData strings exactly. An unknown one breaks nothing, and
        // the test then fails at its first check of FailedWrites.
        switch (fault)
        {
            case "disk full": files.DiskFull = on; break;
            case "read-only folder": files.ReadOnly = on; break;
            case "target cannot be replaced": files.RenameFails = on; break;
        }
    }

    [Theory]
    [InlineData("disk full")]
    [InlineData("read-only folder")]
    [InlineData("target cannot be replaced")]
    public void AFailingWriteIsReportedOnceRetriedWithABackOffAndLandsWhenTheDiskRecovers(string fault)
    {
        var store = SteppedStore();
        Break(fault, on: true);
        store.SetString("MasterVolume", "0.5");
        store.Save();
        Frame(store);

        Assert.Equal(1, store.FailedWrites);
        Assert.Equal("0.5", store.GetString("MasterVolume"));
        var error = Assert.Single(Texts(LogLevel.Error));
        Assert.Contains(PrefsFile, error);
        Assert.Contains("cannot be saved", error);

        // Retries 1, 2, 4, 8, 16, 32, 64, 64 s after each failure: never sooner, and no further error line.
        var expected = new[] { 1, 2, 4, 8, 16, 32, 64, 64 };
        foreach (var seconds in expected)
        {
            int failed = store.FailedWrites;
            var due = now + TimeSpan.FromSeconds(seconds);
            // A new value and a Save in every round: fresh changes during the back-off must not
            // bring the retry forward.
            store.SetString("MasterVolume", $"{seconds}");
            store.Save();
            // Stops one frame short of the due time. For the 1 s delay from 100 s, frames run at
            // 100.1 to 100.9 s without an attempt, and the one at 101 s must make it.
            while (now + TimeSpan.FromMilliseconds(100) < due)
            {
                now += TimeSpan.FromMilliseconds(100);
                Frame(store);
                Assert.Equal(failed, store.FailedWrites);
            }
            now = due;
            Frame(store);
            Assert.Equal(failed + 1, store.FailedWrites);
        }
        Assert.Equal(1, Lines(LogLevel.Error));
        // SaveCount counts only writes that landed, and a failed one must not leave its temporary
        // file behind either.
        Assert.Equal(0, store.SaveCount);
        Assert.DoesNotContain(PrefsFile + ".tmp", files.Paths);

        Break(fault, on: false);
        // The longest delay there can be, so a retry is certainly due, whatever step the back-off
        // has reached.
        now += XmlFilePreferencesStore.MaxRetryDelay;
        Frame(store);

        Assert.Equal(1, store.SaveCount);
        Assert.Equal(0, store.FailedWrites);
        // 64 is the last value set in the loop. The 9 attempts in the log line are the first
        // failure and the 8 retries.
        Assert.Contains("<entry key=\"MasterVolume\">64</entry>", files.Text(PrefsFile));
        Assert.Contains(Texts(LogLevel.Info), t => t.Contains("saved to " + PrefsFile + " again, after 9 failed attempts"));
        Assert.Equal(1, Lines(LogLevel.Error));
    }

    [Fact]
    public void AnExplicitFlushWaitsForTheDiskSaysWhetherItWorkedAndIgnoresTheBackOff()
    {
        var store = SteppedStore();
        files.ReadOnly = true;
        store.SetString("SongsManager", "list");
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.Equal(1, Lines(LogLevel.Error));

        files.ReadOnly = false;
        // The clock has not moved since the failures, so a flush that respected the back-off would
        // not write here.
        Assert.True(store.Flush());
        Assert.Contains("list", files.Text(PrefsFile));
        Assert.False(store.WritePending);
    }

    [Fact]
    public void ANewFailureAfterARecoveryIsReportedAgain()
    {
        var store = SteppedStore();
        files.DiskFull = true;
        store.SetString("a", "1");
        Assert.False(store.Flush());
        files.DiskFull = false;
        // The success ends the run of failures, so the next one gets an error line of its own: two
        // lines for two separate faults.
        Assert.True(store.Flush());
        files.DiskFull = true;
        store.SetString("a", "2");
        Assert.False(store.Flush());
        Assert.Equal(2, Lines(LogLevel.Error));
    }

    [Fact]
    public void ASlowDiskNeverHoldsTheGameThreadAndTheLastValueReachesTheFile()
    {
        var store = new XmlFilePreferencesStore(PrefsFile, () => now, files);
        files.HoldWrites();
        store.SetString("volume", "0.1");
        store.Save();
        // Wait until the first write is really stuck in the disk; otherwise the frames below might
        // run before it starts.
        Assert.True(files.WaitUntilWriteHeld(TimeSpan.FromSeconds(10)));

        // Two seconds of frames with a slider dragged while the disk sits on the first write.
        for (int frame = 0; frame < 120; frame++)
        {
            now += TimeSpan.FromMilliseconds(16);
            store.SetString("volume", $"0.{frame}");
            store.Save();
            store.FlushIfDue();
        }
        // The 120 frames cover 1.92 s, yet no second write starts behind the stuck one: the
        // changes collect in memory.
        Assert.Equal(1, files.WritesStarted);
        Assert.True(store.WritePending);

        files.ReleaseWrites();
        Assert.True(store.Flush());
        // The last frame is number 119, hence 0.119; the values between may be skipped, but not
        // the last.
        Assert.Contains("<entry key=\"volume\">0.119</entry>", files.Text(PrefsFile));
        Assert.Empty(Texts(LogLevel.Error));
    }

    [Fact]
    public void ADamagedFileThatCannotBeKeptAsideIsNotWrittenOver()
    {
        files.SetFile(PrefsFile, "<preferences><entry");
        // Read-only just while the store opens, so setting the damaged file aside fails. The disk
        // works again afterwards, so the refusal to flush comes from the store protecting the only
        // copy.
        files.ReadOnly = true;
        var store = SteppedStore();
        files.ReadOnly = false;
        store.SetString("a", "1");

        Assert.False(store.Flush());
        Assert.False(store.CanSave);
        Assert.Equal("<preferences><entry", files.Text(PrefsFile));
        Assert.Contains("could not be kept aside", Assert.Single(Texts(LogLevel.Error)));
    }

    private sealed class ThrowingStore : IPreferencesStore
    {
        public int Calls;
        public string GetString(string key, string fallback = "") => fallback;
        public void SetString(string key, string value) { }
        public bool HasKey(string key) => false;
        public IReadOnlyDictionary<string, string> CopyValues() => new Dictionary<string, string>();
        public void DeleteKey(string key) { }
        public void Save() { }
        /// <summary>
        /// Counts before it throws, so Calls shows that the loop came back on each frame in spite
        /// of the exception.
        /// </summary>
        public void FlushIfDue(bool force = false) { Calls++; throw new IOException("No space left on device"); }
        public bool Flush() => throw new IOException("No space left on device");
        public int SaveCount => 0;
    }

    [Fact]
    public void AStoreThatThrowsDoesNotStopTheFrameLoopOrTheShutdown()
    {
        var store = new ThrowingStore();
        // Leaving this block disposes the host, which is the shutdown half of the test: an
        // exception escaping there would fail it.
        using (var host = new HeadlessHost(new HeadlessHostOptions { Preferences = store }))
        {
            host.Step(3);
            Assert.Equal(3, store.Calls);
            // One line per frame: the host catches and logs each exception, and keeps calling the
            // store.
            Assert.Equal(3, host.CountLogged("No space left on device"));
        }
    }
}
