using Kestrom.Engine.Audio;
using Kestrom.Engine.Resources;

namespace Kestrom.Percussion.Tests.Demo;

/// <summary>
/// The packaged resources with test files laid over them: a file written here is found before the
/// packaged one of the same path, and a folder written here replaces the packaged folder whole (so a test
/// can swap the drum samples for clicks it can find in the output). The files live in a temporary folder
/// that goes with the test.
/// </summary>
internal sealed class OverlayResources : IResourceStore, IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kestrom-demo-" + Guid.NewGuid().ToString("N"));
    private readonly FileResourceStore overlay;
    private readonly FileResourceStore packaged = FileResourceStore.NextToExecutable();

    public OverlayResources()
    {
        Directory.CreateDirectory(root);
        overlay = new FileResourceStore(root);
    }

    public void Write(string path, byte[] bytes)
    {
        var file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A mono 48 kHz float WAV of these samples at <paramref name="path"/> (with ".wav").</summary>
    public void WriteClip(string path, float[] mono)
    {
        using var stream = new MemoryStream();
        using (var writer = new WavFileWriter(stream, 48000, channels: 1)) writer.Write(mono);
        Write(path + ".wav", stream.ToArray());
    }

    public string? Locate(string path) => overlay.Locate(path) ?? packaged.Locate(path);

    public string? LoadText(string path) => overlay.LoadText(path) ?? packaged.LoadText(path);

    public byte[]? LoadBytes(string path) => overlay.LoadBytes(path) ?? packaged.LoadBytes(path);

    public IReadOnlyList<ResourceEntry>? List(string folder, params string[] extensions) =>
        overlay.List(folder, extensions) ?? packaged.List(folder, extensions);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
