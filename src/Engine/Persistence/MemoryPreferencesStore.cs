namespace Kestrom.Engine.Persistence;

/// <summary>A preferences store that lives in memory only (tests).</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => values;
    public int SaveCount { get; private set; }

    /// <summary>How many times <see cref="Flush"/> was asked for.</summary>
    public int FlushCount { get; private set; }

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, string> CopyValues() => new Dictionary<string, string>(values);
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() => SaveCount++;

    // Every Save already reached this store's "storage"; a flush has nothing left to write.
    public bool Flush() { FlushCount++; return true; }
}
