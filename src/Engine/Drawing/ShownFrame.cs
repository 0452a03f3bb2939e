using System.Runtime.InteropServices;
using Kestrom.Engine.Mathematics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// What the backend last put on screen: the draw list's commands, background and size, and the version of
/// every texture those commands drew from. A new list that matches in all of it would draw the same
/// pixels, so the backend may skip drawing it; a texture changed in place (a growing glyph atlas, a
/// progress bar or waveform painted into its picture) keeps its id but not its version, and forces the
/// redraw. Allocates only when a frame has more commands or textures than any before it. Game thread only.
/// </summary>
public sealed class ShownFrame
{
    private DrawCommand[] commands = new DrawCommand[1024];
    private int count = -1;
    private Color background;
    private int width, height;
    private float density;
    private int[] textureIds = new int[64];
    private int[] textureVersions = new int[64];
    private int textureCount;

    /// <summary>Whether <paramref name="list"/> would draw exactly what was remembered last.</summary>
    public bool Matches(DrawList list)
    {
        if (count != list.Count || background != list.Background || width != list.Width || height != list.Height
            || density != list.PixelDensity)
            return false;
        if (!MemoryMarshal.AsBytes(list.Commands).SequenceEqual(MemoryMarshal.AsBytes(commands.AsSpan(0, count)))) return false;
        // Same commands, hence the same textures: each must still be at the version that was drawn.
        for (int i = 0; i < textureCount; i++)
            if (VersionOf(list.Textures, textureIds[i]) != textureVersions[i]) return false;
        return true;
    }

    /// <summary>Remembers <paramref name="list"/> as the frame now on screen.</summary>
    public void Remember(DrawList list)
    {
        var cmds = list.Commands;
        if (commands.Length < cmds.Length) commands = new DrawCommand[cmds.Length * 2];
        cmds.CopyTo(commands);
        count = cmds.Length;
        background = list.Background;
        width = list.Width;
        height = list.Height;
        density = list.PixelDensity;

        textureCount = 0;
        int previous = 0; // id 0 is flat white: no texture, no version
        for (int i = 0; i < cmds.Length; i++)
        {
            int id = cmds[i].TextureId;
            if (id == 0 || id == previous) continue; // runs of one texture are the common case
            previous = id;
            if (Array.IndexOf(textureIds, id, 0, textureCount) >= 0) continue;
            if (textureCount == textureIds.Length)
            {
                Array.Resize(ref textureIds, textureCount * 2);
                Array.Resize(ref textureVersions, textureCount * 2);
            }
            textureIds[textureCount] = id;
            textureVersions[textureCount] = VersionOf(list.Textures, id);
            textureCount++;
        }
    }

    /// <summary>Forgets the frame, so the next list is drawn whatever it holds (the window lost its pixels).</summary>
    public void Forget() => count = -1;

    // A texture the cache no longer knows counts as changed (-1 never matches a real version).
    private static int VersionOf(TextureCache? textures, int id) => textures?.Find(id)?.Version ?? -1;
}
