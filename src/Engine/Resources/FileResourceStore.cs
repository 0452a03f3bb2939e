/*
 * Reads the disk on each call and caches nothing, so a changed file shows up in the next load.
 * Both loaders go through Locate, which, like List, first has Resolve turn the path into a full
 * one; a null from Resolve becomes the caller's null. Root is the only state, fixed at
 * construction.
 */
namespace Kestrom.Engine.Resources;

/// <summary>Resources from a directory on disk (by default "Resources" next to the executable).</summary>
public sealed class FileResourceStore : IResourceStore
{
    /// <summary>
    /// Made absolute once, because Resolve compares full paths against it as text.
    /// </summary>
    public FileResourceStore(string root) => Root = Path.GetFullPath(root);

    public static FileResourceStore NextToExecutable() => new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    public string Root { get; }

    public string? Locate(string path)
    {
        var full = Resolve(path);
        if (full is null) return null;
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        var stem = Path.GetFileName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        // Sorting settles ties: with Kick1.ogg and Kick1.wav, "Kick1" gives the .ogg.
        foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            if (Path.GetFileNameWithoutExtension(f) == stem) return f;
        return null;
    }

    public string? LoadText(string path)
    {
        var f = Locate(path);
        return f is null ? null : File.ReadAllText(f);
    }

    public byte[]? LoadBytes(string path)
    {
        var f = Locate(path);
        return f is null ? null : File.ReadAllBytes(f);
    }

    public IReadOnlyList<ResourceEntry>? List(string folder, params string[] extensions)
    {
        var full = Resolve(folder);
        if (full is null || !Directory.Exists(full)) return null;
        var list = new List<ResourceEntry>();
        foreach (var f in Directory.EnumerateFiles(full).Order(StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(f);
            // Extensions carry their dot (".wav") and match in any case; passing none lists every
            // file.
            if (extensions.Length > 0 && !extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
            var name = Path.GetFileNameWithoutExtension(f);
            list.Add(new ResourceEntry(name, folder.TrimEnd('/') + "/" + name, ext));
        }
        return list;
    }

    /// <summary>Maps a resource path inside the root; a path that climbs out of it resolves to nothing.</summary>
    private string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar)));
        // The closing separator keeps a sibling out: root "/app/Res" must not accept
        // "/app/Res2/a", reached by "../Res2/a".
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full == Root || full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
