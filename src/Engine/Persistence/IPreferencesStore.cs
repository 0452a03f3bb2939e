namespace Kestrom.Engine.Persistence;

/// <summary>The key-value preferences store: text values by key. Game thread only.</summary>
public interface IPreferencesStore
{
    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/> when absent.</summary>
    string GetString(string key, string fallback = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes every value to permanent storage.</summary>
    void Save();

    /// <summary>Carries out a write that <see cref="Save"/> deferred, once it is due or at once when
    /// <paramref name="force"/>; the runtime calls it after every frame and at shutdown.</summary>
    void FlushIfDue(bool force = false) { }

    /// <summary>How many times the store was written to permanent storage (tests watch it).</summary>
    int SaveCount { get; }
}
