/*
 * Encodes the picture into a temporary file beside the target and then renames it into place, so a
 * failed encode leaves the old file untouched.
 */
using StbImageWriteSharp;

namespace Kestrom.Desktop.Rendering;

/// <summary>Writes RGBA pixels as a PNG file, replacing the file atomically.</summary>
public static class PngWriter
{
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, fs);
        // The using block has closed the stream by now; Windows would refuse to move a file held
        // with FileShare.None.
        File.Move(tmp, full, overwrite: true);
    }
}
