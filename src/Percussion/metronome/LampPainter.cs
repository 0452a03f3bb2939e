using Kestrom.Engine;
using Kestrom.Engine.Drawing;

namespace Kestrom.Percussion.Timekeeping;

/// <summary>
/// Paints the beat lamp once, in memory: a white bulb with a soft rim inside a faint halo, like the stage's
/// lights. It is white so the lamp's colour tints it (amber on "one"); 64 pixels are plenty for its size.
/// </summary>
public static class LampPainter
{
    public const string TextureKey = "Metronome/BeatLamp";
    public const int Size = 64;

    public static Sprite Sprite(Runtime runtime, float worldSize)
    {
        var cache = TextureCache.Of(runtime);
        // Not through Get: that looks among the packaged pictures and logs an error for one it does not find.
        Texture? texture = null;
        foreach (var t in cache.All) if (t.Key == TextureKey) texture = t;
        texture ??= cache.Register(TextureKey, Size, Size, Paint());
        return Kestrom.Engine.Drawing.Sprite.FromTexture(texture, Size / worldSize, name: "BeatLamp");
    }

    public static byte[] Paint()
    {
        var rgba = new byte[Size * Size * 4];
        float c = (Size - 1) / 2f, bulb = Size * 0.26f, halo = Size * 0.5f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // The bulb: full inside, a one-and-a-half pixel soft edge; the halo falls off with the square.
                float body = Math.Clamp((bulb - d) / 1.5f + 0.5f, 0f, 1f);
                float glow = d < halo ? 0.45f * (1 - d / halo) * (1 - d / halo) : 0f;
                float a = Math.Max(body, glow);
                // A little darker towards the bulb's rim, so it reads as round, not as a flat disc.
                float shade = d < bulb ? 1f - 0.25f * (d / bulb) * (d / bulb) : 1f;
                int i = (y * Size + x) * 4;
                byte v = (byte)(255 * shade);
                rgba[i] = v; rgba[i + 1] = v; rgba[i + 2] = v;
                rgba[i + 3] = (byte)(255 * a);
            }
        }
        return rgba;
    }
}
