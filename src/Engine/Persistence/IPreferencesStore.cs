namespace Kestrom.Engine.Persistence;

/// <summary>The key-value preferences store: text values by key. Game thread only.</summary>
public interface IPreferencesStore
{
    /// <summary>The text under <paramref name="key"/>, or <paramref name="fallback"/> when absent.</summary>
    string GetString(string key, string fallback = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>A copy of every value as the store holds it now, saved or not (an export's kit starts from
    /// the player's values without waiting for the disk).</summary>
    IReadOnlyDictionary<string, string> CopyValues();

    void DeleteKey(string key);

    /// <summary>Asks for every value to be written to permanent storage; the write may be deferred and
    /// run in the background, and never throws: a failure is logged and retried.</summary>
    void Save();

    /// <summary>Carries out a write that <see cref="Save"/> deferred, once it is due, without waiting for the
    /// disk; with <paramref name="force"/>, as <see cref="Flush"/>. The runtime calls it after every frame.</summary>
    void FlushIfDue(bool force = false) { if (force) Flush(); }

    /// <summary>Writes every value now and waits for permanent storage (a saved song, shutdown); false when
    /// they could not be written (they stay in memory).</summary>
    bool Flush() => true;

    /// <summary>
    /// Takes the values as they are now for a write that waits for permanent storage, and returns that write
    /// for the disk writer (<see cref="IDiskWriter"/>) to carry out: it throws when the values could not be
    /// written (they stay in memory, and later saves retry). Game thread; the returned work may run on any
    /// thread, once. A store that cannot be written from another thread flushes here, on the game thread.
    /// </summary>
    Action PrepareFlush()
    {
        if (Flush()) return static () => { };
        return static () => throw new IOException("the preferences could not be written to permanent storage");
    }

    /// <summary>How many times the store was written to permanent storage (tests watch it).</summary>
    int SaveCount { get; }
}
