using System.Runtime.CompilerServices;
using Kestrom.Engine;
using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;

namespace Kestrom.Fuzz;

/// <summary>
/// An engine runtime over an in-memory preferences store, made once per process: the game's records read
/// their text through <c>Runtime.Current.Preferences</c>, and a fresh runtime per input would cost more
/// than the parse under test.
/// </summary>
internal static class GameRecords
{
    private static Runtime? runtime;

    public static ClearablePreferencesStore Store { get; } = new();

    public static void Start()
    {
        if (runtime is not null) return;
        var dir = Path.Combine(Path.GetTempPath(), $"kestrom-fuzz-game-{Environment.ProcessId}");
        runtime = new Runtime(new RuntimeOptions
        {
            Resources = FileResourceStore.NextToExecutable(),
            Preferences = Store,
            Platform = new VirtualPlatformServices(developmentBuild: false, randomSeed: 1),
            Places = new PersistentPlaces(dir, dir, dir),
        });
        // Kept current for the process's life: the fuzzer runs every input on this one thread.
        runtime.MakeCurrent();
    }

    /// <summary>Forgets the songs list singleton so the next use loads it again from the store.</summary>
    public static void ForgetSongsList() => SongsListOf(Kestrom.Percussion.GameContext.RequireCurrent) = null;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "songsManager")]
    private static extern ref SongsManager? SongsListOf(Kestrom.Percussion.GameContext context);

    /// <summary>XmlSerializer writes text in the raw: a lone carriage return read from <c>&amp;#xD;</c> is
    /// written as is and folds into a line feed when read back. Comparisons of re-read text allow for that.</summary>
    public static string? LineFeeds(string? s) => s?.Replace("\r\n", "\n").Replace('\r', '\n');
}

/// <summary>The in-memory store, emptied between inputs.</summary>
internal sealed class ClearablePreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, string> CopyValues() => new Dictionary<string, string>(values);
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() => SaveCount++;
    public IEnumerable<string> Keys => values.Keys;
    public void Clear() => values.Clear();
}
