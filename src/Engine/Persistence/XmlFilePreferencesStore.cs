using System.Globalization;
using System.Text;
using System.Xml;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Persistence;

/// <summary>
/// The preferences store kept as an XML file a person can read and back up:
/// <c>&lt;preferences&gt;&lt;entry key="..."&gt;text&lt;/entry&gt;...&lt;/preferences&gt;</c>.
/// <para>
/// Loaded once. A write goes to a temporary file, is flushed to disk and renamed over the old file, so
/// a crash mid-write never leaves half a file; a temporary file left by a killed run is removed at the
/// next start. Writes run on a background writer from a snapshot, so a slow disk never costs a frame.
/// A write that fails (disk full, read-only folder, a target that cannot be replaced) is reported in
/// one error line, the values stay in memory and the write is retried with a growing back-off; nothing
/// here throws at the caller.
/// </para>
/// <para>
/// A damaged or oversized file is kept aside as "NAME.damaged-TIMESTAMP", logged, and the store starts
/// empty. A path that is a directory, FIFO or device is never read nor replaced: the store runs in
/// memory only. Game thread; <see cref="Flush"/> may also be called from a process-exit handler.
/// </para>
/// </summary>
public sealed class XmlFilePreferencesStore : IPreferencesStore
{
    /// <summary>A bigger file is treated as damaged: a valid 200 MB file once cost seconds per setting change.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>A file past <see cref="MaxFileBytes"/> is still read up to this size, for the entries that fit
    /// under the cap: one oversized value (a list of 100,000 songs) must not take the settings with it. Past it
    /// the file is damaged as a whole; reading 128 MB streaming costs about a second once, at start.</summary>
    public const int MaxSalvageBytes = 128 * 1024 * 1024;

    /// <summary>The first retry after a failed write, doubled after each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(64);

    private readonly object sync = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private readonly Func<TimeSpan> clock;
    private readonly IPreferencesFiles files;
    private readonly PreferencesWriter writer;
    // Held while the file is written: the store's writer, Flush and a write prepared for the disk writer
    // can each reach it. diskVersion is the newest snapshot on disk, so an older one never replaces it.
    private readonly object fileGate = new();
    private long diskVersion = -1;

    private long changeVersion;
    private long writtenVersion;
    private long startedVersion = -1;
    private bool onDisk;
    private bool pending;
    private TimeSpan lastStart = TimeSpan.MinValue / 2;
    private TimeSpan retryAt;
    private int failures;
    private bool failureReported;
    private int saveCount;

    /// <param name="filePath">The preferences file.</param>
    /// <param name="clock">Time for the write interval and the retry back-off (a stopwatch by default).</param>
    /// <param name="files">The file operations (the machine's disk by default).</param>
    /// <param name="backgroundWrites">False: writes wait until <see cref="StepWriter"/> (tests).</param>
    public XmlFilePreferencesStore(string filePath, Func<TimeSpan>? clock = null, IPreferencesFiles? files = null, bool backgroundWrites = true)
    {
        FilePath = filePath;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed);
        this.files = files ?? DiskPreferencesFiles.Instance;
        writer = new PreferencesWriter(WriteSnapshot, backgroundWrites);
        Load();
    }

    public string FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    /// <summary>Successful writes of the file.</summary>
    public int SaveCount => Volatile.Read(ref saveCount);

    /// <summary>Where a damaged file was moved at load, if it was.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>False when the file cannot be written this run (it is a directory or a device, or a damaged
    /// file there could not be moved out of the way): the values live in memory only.</summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>Writes that failed since the last one that succeeded.</summary>
    public int FailedWrites { get { lock (sync) return failures; } }

    /// <summary>Shortest time between the starts of two writes.</summary>
    public TimeSpan MinimumInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>True while a requested write waits for its interval, its retry time or the writer.</summary>
    public bool WritePending { get { lock (sync) return pending || writer.Busy; } }

    public string GetString(string key, string fallback = "")
    {
        lock (sync) return values.TryGetValue(key, out var v) ? v : fallback;
    }

    public void SetString(string key, string value)
    {
        lock (sync)
        {
            if (!values.TryGetValue(key, out var old)) order.Add(key);
            else if (old == value) return;
            values[key] = value;
            changeVersion++;
        }
    }

    public IReadOnlyDictionary<string, string> CopyValues()
    {
        lock (sync) return new Dictionary<string, string>(values);
    }

    public bool HasKey(string key)
    {
        lock (sync) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (sync)
            if (values.Remove(key)) { order.Remove(key); changeVersion++; }
    }

    /// <summary>
    /// Asks for the file to be written. The write starts at once on the background writer, unless the last
    /// one started less than <see cref="MinimumInterval"/> ago, is still under way, or failed and waits for
    /// its retry: then <see cref="FlushIfDue"/>, which the runtime calls after every frame, starts it later.
    /// A slider dragged across a settings value would otherwise write (and flush to disk) once a frame.
    /// </summary>
    public void Save()
    {
        lock (sync)
        {
            if (!CanSave) return;
            Collect();
            if (changeVersion == writtenVersion && onDisk) return;
            if (changeVersion == startedVersion && writer.Busy) return;
            pending = true;
            StartIfDue();
        }
    }

    /// <summary>Starts a waiting write once it is due; with <paramref name="force"/>, writes now and waits (<see cref="Flush"/>).
    /// Never blocks otherwise.</summary>
    public void FlushIfDue(bool force = false)
    {
        if (force) { Flush(); return; }
        lock (sync)
        {
            Collect();
            StartIfDue();
        }
    }

    /// <summary>Writes every value now, waiting for the disk (a saved song, shutdown); false when they could
    /// not be written (they stay in memory, and later saves retry). The retry back-off does not apply.</summary>
    public bool Flush()
    {
        lock (sync)
        {
            if (!CanSave) return false;
            writer.WaitIdle();
            Collect();
            if (!pending && changeVersion == writtenVersion && onDisk) return true;
            long version = changeVersion;
            lastStart = clock();
            pending = false;
            startedVersion = version;
            var error = WriteSnapshot(version, Snapshot());
            Finish(new PreferencesWriter.Outcome(version, error));
            return error is null;
        }
    }

    /// <summary>The values as they are now, written by the returned work without holding the store: the game
    /// thread goes on reading and changing values while the disk works. Nothing to write gives work that does
    /// nothing; a store that cannot save gives work that fails.</summary>
    public Action PrepareFlush()
    {
        long version;
        KeyValuePair<string, string>[] entries;
        lock (sync)
        {
            if (!CanSave) return () => throw new IOException($"the preferences file {FilePath} cannot be written this run");
            Collect();
            if (!pending && changeVersion == writtenVersion && onDisk) return static () => { };
            version = changeVersion;
            entries = Snapshot();
        }
        return () =>
        {
            var error = WriteSnapshot(version, entries);
            lock (sync)
            {
                Finish(new PreferencesWriter.Outcome(version, error));
                if (error is null && version == changeVersion) pending = false;
            }
            // The disk's own exception, so a caller can tell a full disk (its HResult) from a refusal.
            if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        };
    }

    /// <summary>Carries out a write waiting on a stepped writer (one made with backgroundWrites false);
    /// false when none was waiting.</summary>
    public bool StepWriter() => writer.RunQueued();

    private void StartIfDue()
    {
        if (!pending || !CanSave || writer.Busy) return;
        var now = clock();
        if (now - lastStart < MinimumInterval) return;
        if (failures > 0 && now < retryAt) return;
        lastStart = now;
        pending = false;
        startedVersion = changeVersion;
        writer.Start(changeVersion, Snapshot());
    }

    private KeyValuePair<string, string>[] Snapshot()
    {
        var entries = new KeyValuePair<string, string>[order.Count];
        for (int i = 0; i < entries.Length; i++) entries[i] = new(order[i], values[order[i]]);
        return entries;
    }

    private void Collect()
    {
        if (writer.TakeFinished() is { } outcome) Finish(outcome);
    }

    private void Finish(PreferencesWriter.Outcome outcome)
    {
        if (outcome.Error is null)
        {
            writtenVersion = Math.Max(writtenVersion, outcome.Version);
            onDisk = true;
            Interlocked.Increment(ref saveCount);
            if (failures > 0)
                Logger.Info($"Preferences saved to {FilePath} again, after {failures} failed {(failures == 1 ? "attempt" : "attempts")}.");
            failures = 0;
            failureReported = false;
            return;
        }
        failures++;
        var delay = FirstRetryDelay * Math.Pow(2, Math.Min(failures - 1, 16));
        retryAt = clock() + (delay > MaxRetryDelay ? MaxRetryDelay : delay);
        // The values written since are newer; the failed ones still wait either way.
        pending = true;
        if (failureReported) return;
        failureReported = true;
        Logger.Error($"Preferences cannot be saved to {FilePath} ({outcome.Error.Message}); they are kept in memory and saving will be retried.");
    }

    /// <summary>The writer's work: serialise, write the temporary file, flush it to disk, rename it over the
    /// file. Runs on the writer thread (or in <see cref="Flush"/>); touches nothing of the store but the files.</summary>
    private Exception? WriteSnapshot(long version, KeyValuePair<string, string>[] entries)
    {
        lock (fileGate)
        {
            if (version <= diskVersion) return null;
            var error = WriteFile(entries);
            if (error is null) diskVersion = version;
            return error;
        }
    }

    private Exception? WriteFile(KeyValuePair<string, string>[] entries)
    {
        try
        {
            var bytes = Serialise(entries);
            if (bytes.Length > MaxFileBytes)
                throw new IOException($"the preferences would take {bytes.Length / (1024 * 1024)} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a start reads back");
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) files.CreateDirectory(dir);
            try
            {
                files.WriteDurably(TempPath, bytes);
                files.Replace(TempPath, FilePath);
            }
            catch
            {
                // A half-written temporary file would only hold the disk's last free space.
                try { files.Delete(TempPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static byte[] Serialise(KeyValuePair<string, string>[] entries)
    {
        // Entitize keeps carriage returns inside values: a reader would otherwise fold "\r\n" into "\n".
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), NewLineChars = "\n", NewLineHandling = NewLineHandling.Entitize };
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("preferences");
            foreach (var (key, value) in entries)
            {
                w.WriteStartElement("entry");
                w.WriteAttributeString("key", key);
                w.WriteString(value);
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndDocument();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        RemoveStaleTemporaryFile();
        PreferencesFileKind kind;
        try { kind = files.Kind(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link loop, a path we may not look into: nothing can be read or safely replaced there.
            RunInMemory($"cannot be examined ({e.Message})");
            return;
        }
        switch (kind)
        {
            case PreferencesFileKind.Missing: return;
            case PreferencesFileKind.Directory: RunInMemory("is a directory"); return;
            case PreferencesFileKind.Special: RunInMemory("is not a regular file (a FIFO, socket or device)"); return;
        }
        byte[]? bytes;
        try
        {
            bytes = files.ReadRegular(FilePath, MaxFileBytes);
        }
        catch (PreferencesFileNotRegularException)
        {
            RunInMemory("is not a regular file (a FIFO, socket or device)");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside($"it cannot be read: {e.Message}");
            return;
        }
        if (bytes is null)
        {
            Salvage();
            return;
        }
        try
        {
            Parse(bytes);
            onDisk = true;
        }
        // XmlDocument rejects a malformed declaration (version="1.0utf-8") with ArgumentException, not XmlException.
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException)
        {
            KeepAside(ex.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = false };
        using var r = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        doc.Load(r);
        var root = doc.DocumentElement;
        if (root is null || root.Name != "preferences") throw new XmlException("the root element is not <preferences>");
        foreach (XmlNode n in root.ChildNodes)
        {
            if (n is not XmlElement e) continue;
            if (e.Name != "entry" || !e.HasAttribute("key")) throw new XmlException($"unexpected element <{e.Name}>");
            var key = e.GetAttribute("key");
            if (!values.ContainsKey(key)) order.Add(key);
            values[key] = e.InnerText;
        }
    }

    /// <summary>
    /// A file past the cap: its entries are read in order and kept while they fit under the cap together, so
    /// the small records (the settings) survive the one that grew; the whole file is kept aside for the person
    /// who wants the rest back, and one line names what was left out.
    /// </summary>
    private void Salvage()
    {
        string tooBig = $"it is larger than {MaxFileBytes / (1024 * 1024)} MB";
        byte[]? bytes;
        try { bytes = files.ReadRegular(FilePath, MaxSalvageBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PreferencesFileNotRegularException)
        {
            KeepAside($"{tooBig} and cannot be read: {e.Message}");
            return;
        }
        if (bytes is null)
        {
            KeepAside($"it is larger than {MaxSalvageBytes / (1024 * 1024)} MB");
            return;
        }
        var left = new List<string>();
        try
        {
            long room = MaxFileBytes - 64;
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var r = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
            r.MoveToContent();
            if (r.NodeType != XmlNodeType.Element || r.Name != "preferences") throw new XmlException("the root element is not <preferences>");
            if (!r.IsEmptyElement)
            {
                r.Read();
                while (r.NodeType != XmlNodeType.EndElement && !r.EOF)
                {
                    if (r.NodeType != XmlNodeType.Element) { r.Read(); continue; }
                    if (r.Name != "entry" || r.GetAttribute("key") is not { } key) throw new XmlException($"unexpected element <{r.Name}>");
                    var value = r.ReadElementContentAsString();
                    // What the entry takes when written again: its text, escaped a little larger, and its tags.
                    long size = 32 + Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(value);
                    if (size > room) { left.Add($"{key} ({size / (1024.0 * 1024.0):0.0} MB)"); continue; }
                    room -= size;
                    if (!values.ContainsKey(key)) order.Add(key);
                    values[key] = value;
                }
            }
        }
        catch (Exception ex) when (ex is XmlException or InvalidOperationException or ArgumentException)
        {
            KeepAside($"{tooBig}, and {ex.Message}");
            return;
        }
        var kept = new Dictionary<string, string>(values, StringComparer.Ordinal);
        var keptOrder = order.ToList();
        KeepAside(tooBig, quiet: true);
        if (DamagedCopy is null) return;
        foreach (var key in keptOrder) { order.Add(key); values[key] = kept[key]; }
        changeVersion++;
        pending = true;
        Logger.Error($"The preferences file {FilePath} is damaged ({tooBig}); it was kept as {DamagedCopy}. " +
            (left.Count == 0 ? "Every entry was read back." : $"What fits was read back; left out: {string.Join(", ", left)}."));
    }

    private void KeepAside(string reason, bool quiet = false)
    {
        values.Clear();
        order.Clear();
        var stamp = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var copy = stamp;
        try
        {
            for (int n = 2; files.Kind(copy) != PreferencesFileKind.Missing; n++) copy = $"{stamp}-{n}";
            files.MoveAside(FilePath, copy);
            DamagedCopy = copy;
            if (!quiet) Logger.Error($"The preferences file {FilePath} is damaged ({reason}); it was kept as {copy} and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over it would lose the only copy of what the user had.
            CanSave = false;
            Logger.Error($"The preferences file {FilePath} is damaged ({reason}) and could not be kept aside ({e.Message}); the preferences start empty and cannot be saved this run.");
        }
    }

    private void RunInMemory(string what)
    {
        CanSave = false;
        Logger.Error($"The preferences file {FilePath} {what}; it is left alone, the preferences start empty and cannot be saved this run.");
    }

    private void RemoveStaleTemporaryFile()
    {
        try
        {
            if (files.Kind(TempPath) != PreferencesFileKind.Regular) return;
            // Only a write cut short (the program killed mid-write) leaves one: the rename never happened,
            // so the file itself is still the last whole write.
            files.Delete(TempPath);
            Logger.Info($"Removed {TempPath}, a preferences write cut short by an earlier run.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot clean is a folder we cannot save in; the first write reports that.
        }
    }
}
