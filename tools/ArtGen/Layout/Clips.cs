namespace Kestrom.ArtGen.Layout;

/// <summary>
/// Hit reactions. Drums punch (a quick squash of the head and a bounce back), cymbals swing about
/// their mount with a decaying wobble, the pedal dips under the foot. Times in seconds; position
/// keys are offsets from rest, scale and colour keys multiply, rotation is in degrees.
/// </summary>
public static class Clips
{
    public static IReadOnlyList<Clip> All() =>
    [
        new Clip("KickHit", 0.25f, [Scale("", (0f, 1f, 1f), (0.035f, 1.045f, 0.97f), (0.09f, 0.985f, 1.018f), (0.15f, 1.008f, 0.996f), (0.25f, 1f, 1f))]),
        Drum("SnareHit", 0.2f, 0.05f, 0.04f),
        Drum("TomHighHit", 0.24f, 0.055f, 0.05f),
        Drum("TomMiddleHit", 0.26f, 0.055f, 0.05f),
        Drum("FloorTomHit", 0.3f, 0.05f, 0.05f),
        Cymbal("RideHit", 0.4f, 3.5f, 6, 0.06f),
        Cymbal("CrashHit", 0.4f, 7f, 6, 0.1f),
        new Clip("PedalHit", 0.2f,
        [
            Scale("", (0f, 1f, 1f), (0.04f, 1f, 0.86f), (0.09f, 1f, 0.88f), (0.2f, 1f, 1f)),
            Position("", (0f, 0f, 0f), (0.04f, 0f, -0.02f), (0.2f, 0f, 0f)),
        ]),
        new Clip("HiHatOpen", 0.3f,
        [
            Wobble("", 0.3f, 5f, 5),
            // The lower cymbal is a child of the top one: turning it back by most of the swing keeps
            // it nearly level, as the fixed bottom cymbal of a real hi-hat stays. It also keeps the
            // open offset the pad gave it and only shivers.
            Counter(Wobble("DownSprite", 0.3f, 5f, 5), 0.8f),
            Position("DownSprite", (0f, 0f, 0f), (0.05f, 0f, 0.012f), (0.11f, 0f, -0.008f), (0.18f, 0f, 0.004f), (0.3f, 0f, 0f)),
        ]),
        new Clip("HiHatClose", 0.15f,
        [
            Wobble("", 0.15f, 1.5f, 4),
            Position("", (0f, 0f, 0f), (0.02f, 0f, -0.025f), (0.06f, 0f, 0.006f), (0.15f, 0f, 0f)),
            Position("DownSprite", (0f, 0f, 0f), (0.02f, 0f, -0.01f), (0.06f, 0f, 0.003f), (0.15f, 0f, 0f)),
        ]),
    ];

    /// <summary>A drum head punch: squash on impact, overshoot, settle; the body dips a touch.</summary>
    private static Clip Drum(string name, float length, float squash, float dip) => new(name, length,
    [
        Scale("", (0f, 1f, 1f), (length * 0.15f, 1f + squash * 0.8f, 1f - squash), (length * 0.42f, 1f - squash * 0.3f, 1f + squash * 0.45f),
            (length * 0.7f, 1f + squash * 0.1f, 1f - squash * 0.12f), (length, 1f, 1f)),
        Position("", (0f, 0f, 0f), (length * 0.15f, 0f, -dip), (length * 0.45f, 0f, dip * 0.25f), (length, 0f, 0f)),
    ]);

    /// <summary>A cymbal swinging about its mount, plus the tilt showing as a flattening of the ellipse.</summary>
    private static Clip Cymbal(string name, float length, float degrees, int swings, float tilt) => new(name, length,
    [
        Wobble("", length, degrees, swings),
        Scale("", (0f, 1f, 1f), (length * 0.1f, 1f, 1f - tilt), (length * 0.3f, 1f, 1f + tilt * 0.5f), (length * 0.55f, 1f, 1f - tilt * 0.25f), (length, 1f, 1f)),
    ]);

    /// <summary>
    /// Rotation alternating in sign with an exponentially shrinking amplitude, one key per half
    /// swing so linear interpolation between keys still reads as a smooth oscillation.
    /// </summary>
    private static KeyTrack Wobble(string path, float length, float degrees, int halfSwings)
    {
        List<float[]> keys = [[0f, 0f]];
        float first = length * 0.1f;
        for (int i = 0; i < halfSwings; i++)
        {
            float t = first + (length - first) * i / halfSwings;
            float amplitude = degrees * MathF.Pow(0.55f, i);
            keys.Add([t, (i % 2 == 0 ? -1f : 1f) * amplitude]);
        }

        keys.Add([length, 0f]);
        return new KeyTrack(path, "rotation", [.. keys]);
    }

    private static KeyTrack Counter(KeyTrack rotation, float share) =>
        rotation with { Keys = rotation.Keys.Select(k => new[] { k[0], -k[1] * share }).ToArray() };

    private static KeyTrack Scale(string path, params (float T, float X, float Y)[] keys) =>
        new(path, "scale", keys.Select(k => new[] { k.T, k.X, k.Y }).ToArray());

    private static KeyTrack Position(string path, params (float T, float X, float Y)[] keys) =>
        new(path, "position", keys.Select(k => new[] { k.T, k.X, k.Y }).ToArray());
}
