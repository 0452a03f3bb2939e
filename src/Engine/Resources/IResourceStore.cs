namespace Kestrom.Engine.Resources;

/// <summary>
/// Packaged resources by resource path: a path relative to the resource root, with '/' separators and
/// without the file's extension ("Audio/Drums/Kick1"); a path that names a file with its extension is
/// found too ("Audio/Demo.mid"). Callable from any thread.
/// </summary>
public interface IResourceStore
{
    /// <summary>The file's text, or null when there is none.</summary>
    string? LoadText(string path);

    /// <summary>The file's bytes, or null when there is none.</summary>
    byte[]? LoadBytes(string path);

    /// <summary>The full file-system path of the resource, or null (for decoders that want a stream).</summary>
    string? Locate(string path);

    /// <summary>The resources directly inside a folder, in ordinal order of their names: each with its
    /// resource name (file name without extension) and its resource path. Null when the folder does not exist.</summary>
    IReadOnlyList<ResourceEntry>? List(string folder, params string[] extensions);
}

public readonly record struct ResourceEntry(string Name, string Path, string Extension);
