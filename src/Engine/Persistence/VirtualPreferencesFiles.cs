using System.Text;

namespace Kestrom.Engine.Persistence;

/// <summary>
/// Preferences files in memory, with the disk's failures on demand: full, read-only, a rename that
/// fails, a path that is a directory or a FIFO, and a write held until the test lets it go (a slow disk).
/// Thread-safe: the store's writer thread uses it while the test looks on.
/// </summary>
public sealed class VirtualPreferencesFiles : IPreferencesFiles, IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreferencesFileKind> special = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim released = new(true);
    private readonly ManualResetEventSlim writeHeld = new(false);

    /// <summary>Writes fail as on a full disk (the temporary file is left half-written, as a real one is).</summary>
    public bool DiskFull { get; set; }

    /// <summary>Creating, writing, renaming and deleting fail as in a read-only folder.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The rename over the target fails (a target that cannot be replaced).</summary>
    public bool RenameFails { get; set; }

    public int WritesStarted { get; private set; }
    public int Replaces { get; private set; }

    /// <summary>From now on every write waits inside <see cref="WriteDurably"/> until <see cref="ReleaseWrites"/>.</summary>
    public void HoldWrites() { writeHeld.Reset(); released.Reset(); }

    public void ReleaseWrites() => released.Set();

    /// <summary>Call once the store that writes here has been disposed: no write may still be held.</summary>
    public void Dispose()
    {
        released.Dispose();
        writeHeld.Dispose();
    }

    /// <summary>Blocks until a held write has started (so the test knows the writer is inside the disk).</summary>
    public bool WaitUntilWriteHeld(TimeSpan timeout) => writeHeld.Wait(timeout);

    public void SetFile(string path, string content) { lock (gate) files[path] = Encoding.UTF8.GetBytes(content); }

    public void SetFile(string path, byte[] content) { lock (gate) files[path] = content; }

    /// <summary>Makes <paramref name="path"/> a directory or a FIFO/device.</summary>
    public void SetSpecial(string path, PreferencesFileKind kind) { lock (gate) special[path] = kind; }

    public string? Text(string path) { lock (gate) return files.TryGetValue(path, out var b) ? Encoding.UTF8.GetString(b) : null; }

    public IReadOnlyList<string> Paths { get { lock (gate) return files.Keys.Order(StringComparer.Ordinal).ToArray(); } }

    public PreferencesFileKind Kind(string path)
    {
        lock (gate)
        {
            if (special.TryGetValue(path, out var k)) return k;
            return files.ContainsKey(path) ? PreferencesFileKind.Regular : PreferencesFileKind.Missing;
        }
    }

    public byte[]? ReadRegular(string path, int maxBytes)
    {
        lock (gate)
        {
            if (special.ContainsKey(path)) throw new PreferencesFileNotRegularException(path);
            if (!files.TryGetValue(path, out var b)) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            return b.Length > maxBytes ? null : b.ToArray();
        }
    }

    public void CreateDirectory(string path)
    {
        if (ReadOnly) throw Denied(path);
    }

    public void WriteDurably(string path, ReadOnlySpan<byte> content)
    {
        var copy = content.ToArray();
        lock (gate) WritesStarted++;
        writeHeld.Set();
        released.Wait();
        lock (gate)
        {
            if (ReadOnly) throw Denied(path);
            if (DiskFull)
            {
                files[path] = copy[..(copy.Length / 2)];
                // As .NET raises ENOSPC on Unix: the errno is the HResult.
                throw new IOException($"No space left on device : '{path}'", 28);
            }
            files[path] = copy;
        }
    }

    public void Replace(string source, string target)
    {
        lock (gate)
        {
            if (ReadOnly) throw Denied(target);
            if (RenameFails || special.ContainsKey(target)) throw new IOException($"Cannot replace '{target}'.");
            if (!files.Remove(source, out var b)) throw new FileNotFoundException($"Could not find file '{source}'.", source);
            files[target] = b;
            Replaces++;
        }
    }

    public void MoveAside(string source, string target)
    {
        lock (gate)
        {
            if (ReadOnly) throw Denied(source);
            if (files.ContainsKey(target)) throw new IOException($"'{target}' already exists.");
            if (!files.Remove(source, out var b)) throw new FileNotFoundException($"Could not find file '{source}'.", source);
            files[target] = b;
        }
    }

    public void Delete(string path)
    {
        lock (gate)
        {
            if (ReadOnly && files.ContainsKey(path)) throw Denied(path);
            files.Remove(path);
        }
    }

    private static UnauthorizedAccessException Denied(string path) => new($"Access to the path '{path}' is denied.");
}
