using System.Diagnostics.CodeAnalysis;
using System.Xml.Linq;
using Kestrom.Engine;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Scene;

namespace Kestrom.Percussion.Tests;

/// <summary>A fresh run of the game on a headless host, over an in-memory preferences store that a test
/// can fill before the start and hand on to a second run.</summary>
internal sealed class TestGame : IDisposable
{
    public TestGame(IPreferencesStore? preferences = null, int screenWidth = 1280, int screenHeight = 720, bool developmentBuild = true,
        Kestrom.Engine.Resources.IResourceStore? resources = null, Kestrom.Engine.Timing.VirtualHostClock? hostClock = null)
    {
        Prefs = preferences ?? new MemoryPreferencesStore();
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            Preferences = Prefs,
            Resources = resources,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            DevelopmentBuild = developmentBuild,
            HostClock = hostClock,
            Install = PercussionGame.Install,
        });
    }

    /// <summary>A run whose store already holds these values, as left by an earlier run.</summary>
    public static TestGame WithStored(params (string Key, string Value)[] entries)
    {
        var prefs = new MemoryPreferencesStore();
        foreach (var (key, value) in entries) prefs.SetString(key, value);
        return new TestGame(prefs);
    }

    public HeadlessHost Host { get; }
    public IPreferencesStore Prefs { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>What a component does first: ask for the game manager.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "The game manager of this running game, asked of the game like its Settings and Prefs.")]
    public GameManager Start() => GameManager.Instance ?? throw new InvalidOperationException("no game manager");

    public Settings Settings => Start().Settings;

    public string Stored(string key) => Prefs.GetString(key, "");

    /// <summary>The stored settings' entry <paramref name="index"/> of <c>values</c>, read with LINQ to XML
    /// (null for a nil element).</summary>
    public string? StoredSettingsEntry(int index)
    {
        var element = XDocument.Parse(Stored("Settings")).Root!.Element("values")!.Elements("string").ElementAt(index);
        return element.Attribute(XName.Get("nil", "http://www.w3.org/2001/XMLSchema-instance"))?.Value == "true" ? null : element.Value;
    }

    public void Dispose() => Host.Dispose();
}
