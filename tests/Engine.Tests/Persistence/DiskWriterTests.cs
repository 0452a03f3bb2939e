/*
 * Tests how disk work is queued, run and reported back. The first test drives BackgroundDiskWriter
 * directly and blocks it with a gate; the next two go through a HeadlessHost, whose Disk can hold
 * or hang the work. In these, running and completing are separate steps: work that has run still
 * reads as not completed until its outcome is delivered. The last two tests take the write actions
 * that XmlFilePreferencesStore prepares and run them by hand over virtual files.
 */
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Persistence;

namespace Kestrom.Engine.Tests.Persistence;

/// <summary>The disk writer: ordered work off the game thread, outcomes handed back only at a frame
/// boundary, and a quit that waits for what is still on its way.</summary>
public sealed class DiskWriterTests
{
    /// <summary>
    /// A limit for waits that should end almost at once: it is used up only when something hangs,
    /// and then fails the test.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    [Fact]
    public void BackgroundWorkRunsInOrderOffTheCallingThreadAndReportsOnlyWhenDelivered()
    {
        var writer = new BackgroundDiskWriter();
        using var gate = new ManualResetEventSlim();
        var ran = new List<string>();
        // The worker starts out equal to the caller, so the later NotEqual also fails if the first
        // action never stored its thread.
        int caller = Environment.CurrentManagedThreadId, worker = caller;
        var first = writer.Queue("first", () => { gate.Wait(); lock (ran) ran.Add("first"); worker = Environment.CurrentManagedThreadId; });
        // Throws after noting that it ran: the exception must end up in this write's Error and
        // must not keep the third from running.
        var second = writer.Queue("second", () => { lock (ran) ran.Add("second"); throw new IOException("disk full"); });
        var third = writer.Queue("third", () => { lock (ran) ran.Add("third"); });

        // The first holds the disk: nothing after it may overtake it, and a quit's wait gives up.
        Assert.False(writer.WaitIdle(TimeSpan.Zero));
        // The one running and the two waiting behind it.
        Assert.Equal(3, writer.Pending);
        lock (ran) Assert.Empty(ran);

        gate.Set();
        Assert.True(writer.WaitIdle(Long));
        Assert.Equal(["first", "second", "third"], ran);
        Assert.NotEqual(caller, worker);
        // Ended, but the game sees nothing until its frame boundary.
        Assert.False(first.IsCompleted);

        var order = new List<string>();
        // Registered after the work has ended but before delivery, so the callbacks run inside
        // DeliverCompleted, in the order of queueing.
        foreach (var w in new[] { first, second, third }) w.WhenDone(d => order.Add(d.What));
        writer.DeliverCompleted();

        Assert.Equal(["first", "second", "third"], order);
        Assert.True(first.Succeeded);
        Assert.Equal("disk full", Assert.IsType<IOException>(second.Error).Message);
        Assert.True(third.Succeeded);
        Assert.Equal(0, writer.Pending);
    }

    [Fact]
    public void TheRuntimeHandsOutcomesBackAtTheStartOfAFrame()
    {
        using var host = new HeadlessHost();
        // A held disk keeps the work from running however many frames pass.
        host.Disk.Held = true;
        bool ran = false;
        var write = host.Runtime.DiskWriter.Queue("a song", () => ran = true);
        host.Step(3);
        Assert.False(ran);
        Assert.False(write.IsCompleted);

        host.Disk.Release();
        // Release runs the work before it returns, yet the write completes only with the next
        // step, which delivers the outcome.
        Assert.True(ran);
        Assert.False(write.IsCompleted);
        host.Step();
        Assert.True(write.Succeeded);
    }

    [Theory]
    [InlineData(false, "The writes reached the disk")]
    [InlineData(true, "1 write has not reached the disk after 10 s")]
    public void AQuitWaitsForAWriteStillOnItsWayWithALogLine(bool hung, string outcome)
    {
        bool written = false;
        var host = new HeadlessHost();
        host.Disk.Held = true;
        host.Disk.Hung = hung;
        host.Runtime.DiskWriter.Queue("a song", () => written = true);

        host.Runtime.Shutdown();

        // With a disk that is merely held, the shutdown's wait lets the write through; with a hung
        // one the wait gives up and the action never runs.
        Assert.Equal(!hung, written);
        Assert.True(host.Logged("Waiting up to 10 s for 1 write still on its way to the disk before quitting."));
        Assert.True(host.Logged(outcome));
        // Cleared first, so the host is not torn down with its disk still hanging.
        host.Disk.Hung = false;
        host.Dispose();
    }

    [Fact]
    public async Task APreparedFlushWritesOffTheStoreAndAnOlderOneNeverReplacesANewer()
    {
        using var files = new VirtualPreferencesFiles();
        var store = new XmlFilePreferencesStore("/prefs/preferences.xml", files: files, backgroundWrites: false);
        store.SetString("SongsManager", "one song");
        // PrepareFlush only returns the action that writes; no file is replaced until it is
        // invoked. This one is prepared while the list is still "one song".
        var older = store.PrepareFlush();
        store.SetString("SongsManager", "two songs");
        var newer = store.PrepareFlush();

        // The disk is slow: the game thread still reads and changes values meanwhile.
        files.HoldWrites();
        var writing = Task.Run(newer);
        Assert.True(files.WaitUntilWriteHeld(Long));
        // Run on another thread with a limit: a store that kept its lock during the held write
        // would time out here instead of hanging the test.
        var read = await Task.Run(() => { store.SetString("Settings", "x"); return store.GetString("SongsManager"); }).WaitAsync(Long);
        Assert.Equal("two songs", read);
        files.ReleaseWrites();
        await writing.WaitAsync(Long);

        // Invoked after the newer one has landed, it must do nothing: the text stays "two songs"
        // and the count of replaced files stays 1.
        older();

        Assert.Contains("two songs", files.Text("/prefs/preferences.xml"));
        Assert.Equal(1, files.Replaces);
    }

    [Fact]
    public void APreparedFlushThatFailsThrowsAndTheStoreRetriesLater()
    {
        using var files = new VirtualPreferencesFiles { DiskFull = true };
        var store = new XmlFilePreferencesStore("/prefs/preferences.xml", files: files, backgroundWrites: false);
        store.SetString("SongsManager", "one song");

        // The disk's own error, so the popup can say the disk is full.
        Assert.Equal(28, Assert.ThrowsAny<IOException>(store.PrepareFlush()).HResult);

        // The failed write leaves the value marked as unsaved, which is what a later retry goes
        // by.
        Assert.True(store.WritePending);
        Assert.Equal(1, store.FailedWrites);
    }
}
