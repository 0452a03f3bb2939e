namespace Kestrom.Engine.Persistence;

/// <summary>A preferences store that lives in memory only (tests).</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => values;
    public int SaveCount { get; private set; }

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() => SaveCount++;
}
