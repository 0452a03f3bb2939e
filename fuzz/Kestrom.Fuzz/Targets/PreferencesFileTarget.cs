using System.Xml;
using System.Xml.Linq;
using Kestrom.Engine.Persistence;

namespace Kestrom.Fuzz.Targets;

/// <summary>
/// The preferences file as <see cref="XmlFilePreferencesStore"/> loads it: the input is written as the file,
/// then the store is constructed over it and read with <see cref="XmlFilePreferencesStore.GetString"/>.
/// Handled:
/// <list type="bullet">
/// <item>the constructor returns (a damaged file is the store's to deal with, never the caller's);</item>
/// <item>nothing is lost: the file's bytes are still on disk, where they were or at the damaged copy;</item>
/// <item>a file the store kept is read as an independent XML reading of the same file says: every
/// <c>entry</c>'s text under its key (the last one for a repeated key);</item>
/// <item>a file the store set aside leaves it empty.</item>
/// </list>
/// </summary>
internal sealed class PreferencesFileTarget : FuzzTarget
{
    private string dir = "";
    private string path = "";

    public override string Name => "prefs";

    public override void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), $"kestrom-fuzz-prefs-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        path = Path.Combine(dir, "preferences.xml");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
    }

    public override void Run(ReadOnlySpan<byte> input)
    {
        foreach (var f in Directory.EnumerateFiles(dir)) File.Delete(f);
        var bytes = input.ToArray();
        File.WriteAllBytes(path, bytes);

        var store = new XmlFilePreferencesStore(path);

        if (store.DamagedCopy is not null)
        {
            Require(File.Exists(store.DamagedCopy) && File.ReadAllBytes(store.DamagedCopy).AsSpan().SequenceEqual(bytes),
                "the damaged copy does not hold the file's bytes");
            Require(!store.HasKey("Settings") && !store.HasKey("SongsManager") && store.GetString("Settings", "fallback") == "fallback",
                "a set-aside file left values in the store");
            return;
        }

        Require(File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), "loading changed or removed the file");
        var expected = IndependentReading(bytes);
        if (expected is null)
        {
            // The store kept a file that a plain XML reader rejects: it must at least hold nothing made up.
            Require(!store.HasKey("Settings") && !store.HasKey("SongsManager"), "values read from a file that is not XML");
            return;
        }
        foreach (var (key, value) in expected)
            Require(store.GetString(key, "\0absent") == value, $"entry \"{Short(key)}\" reads differently from the file");
    }

    /// <summary>Every entry of a well-formed preferences file, by LINQ to XML; null when it is not one.</summary>
    private static Dictionary<string, string>? IndependentReading(byte[] bytes)
    {
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            var doc = XDocument.Load(reader, LoadOptions.PreserveWhitespace);
            // The store matches names as written (prefix included): an unprefixed name in a default namespace counts.
            if (doc.Root is not { } root || QualifiedName(root) != "preferences") return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var e in root.Elements())
            {
                if (QualifiedName(e) != "entry" || e.Attribute("key") is not { } key) return null;
                values[key.Value] = e.Value;
            }
            return values;
        }
        catch (XmlException)
        {
            return null;
        }
    }

    private static string QualifiedName(XElement e)
    {
        var prefix = e.GetPrefixOfNamespace(e.Name.Namespace);
        return string.IsNullOrEmpty(prefix) ? e.Name.LocalName : prefix + ":" + e.Name.LocalName;
    }

    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
