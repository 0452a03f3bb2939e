using System.Text;
using System.Xml;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Persistence;

/// <summary>
/// The preferences store kept as an XML file a person can read and back up:
/// <c>&lt;preferences&gt;&lt;entry key="..."&gt;text&lt;/entry&gt;...&lt;/preferences&gt;</c>.
/// Loaded once; <see cref="Save"/> writes a temporary file, flushes it to disk and renames it over the
/// old one, so a crash mid-write never leaves half a file. A damaged file is kept aside as
/// "NAME.damaged-TIMESTAMP", logged, and the store starts empty. Game thread only.
/// </summary>
public sealed class XmlFilePreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private readonly Func<TimeSpan> clock;
    private bool dirty;
    private bool pending;
    private TimeSpan lastWrite = TimeSpan.MinValue / 2;

    public XmlFilePreferencesStore(string filePath, Func<TimeSpan>? clock = null)
    {
        FilePath = filePath;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed);
        Load();
    }

    public string FilePath { get; }
    public int SaveCount { get; private set; }

    /// <summary>Where a damaged file was moved at load, if it was.</summary>
    public string? DamagedCopy { get; private set; }

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        if (!values.ContainsKey(key)) order.Add(key);
        else if (values[key] == value) return;
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) { order.Remove(key); dirty = true; }
    }

    /// <summary>
    /// Writes the file, unless it was written less than <see cref="MinimumInterval"/> ago: then the write
    /// waits for <see cref="FlushIfDue"/>, which the runtime calls after every frame and at shutdown. A slider
    /// dragged across a settings value would otherwise write (and flush to disk) once a frame.
    /// </summary>
    public void Save()
    {
        if (!dirty && File.Exists(FilePath)) return;
        if (clock() - lastWrite < MinimumInterval) { pending = true; return; }
        Write();
    }

    /// <summary>Shortest time between two writes of the file.</summary>
    public TimeSpan MinimumInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>True while a requested write waits for its interval.</summary>
    public bool WritePending => pending;

    /// <summary>Carries out a waiting write once its interval has passed, or at once when <paramref name="force"/>.</summary>
    public void FlushIfDue(bool force = false)
    {
        if (!pending) return;
        if (force || clock() - lastWrite >= MinimumInterval) Write();
    }

    private void Write()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        // Entitize keeps carriage returns inside values: a reader would otherwise fold "\r\n" into "\n".
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), NewLineChars = "\n", NewLineHandling = NewLineHandling.Entitize };
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = XmlWriter.Create(fs, settings))
            {
                w.WriteStartDocument();
                w.WriteStartElement("preferences");
                foreach (var key in order)
                {
                    w.WriteStartElement("entry");
                    w.WriteAttributeString("key", key);
                    w.WriteString(values[key]);
                    w.WriteEndElement();
                }
                w.WriteEndElement();
                w.WriteEndDocument();
            }
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
        dirty = false;
        pending = false;
        lastWrite = clock();
        SaveCount++;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = false };
            using var r = XmlReader.Create(FilePath, settings);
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
        // XmlDocument rejects a malformed declaration (version="1.0utf-8") with ArgumentException, not XmlException.
        catch (Exception ex) when (ex is XmlException or ArgumentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            values.Clear();
            order.Clear();
            DamagedCopy = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
            try { File.Move(FilePath, DamagedCopy, overwrite: false); }
            catch (Exception moveError) { Logger.Error($"Could not keep the damaged preferences file aside: {moveError.Message}"); DamagedCopy = null; }
            Logger.Error($"The preferences file {FilePath} is damaged ({ex.Message}); it was kept as {DamagedCopy ?? "(not moved)"} and the preferences start empty.");
        }
    }
}
