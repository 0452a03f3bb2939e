using SkiaSharp;
using static Kestrom.ArtGen.Painting.Paints;

namespace Kestrom.ArtGen.Painting;

/// <summary>Shell finish: the lacquer colours across a shell, or a polished metal shell.</summary>
public sealed record DrumFinish(SKColor Deep, SKColor Base, SKColor Bright, bool Sparkle, bool Metal)
{
    /// <summary>The kit's wine-red sparkle lacquer; it stands out against the blue stage.</summary>
    public static readonly DrumFinish WineRed = new(Rgb(46, 4, 12), Rgb(140, 14, 34), Rgb(232, 74, 96), true, false);

    /// <summary>A chrome-over-steel snare, so the snare reads apart from the toms.</summary>
    public static readonly DrumFinish Steel = new(Rgb(40, 44, 50), Rgb(130, 136, 146), Rgb(246, 248, 252), false, true);

    /// <summary>Colours across a cylinder lit from the upper left: a dark edge, a highlight at a third, a long falloff.</summary>
    public SKShader ShellShader(float x0, float x1)
    {
        if (Metal)
        {
            SKColor[] metal =
            [
                Deep.Shade(0.7f), Base, Bright, Rgb(255, 255, 255), Base.Shade(0.9f), Deep, Base.Shade(1.1f), Bright.Shade(0.8f), Deep.Shade(0.6f),
            ];
            return Horizontal(x0, x1, metal, [0f, 0.1f, 0.24f, 0.3f, 0.42f, 0.58f, 0.74f, 0.86f, 1f]);
        }

        SKColor[] colors =
        [
            Deep.Shade(0.55f), Deep, Base, Bright, Lerp(Bright, SKColors.White, 0.55f), Bright, Base, Deep, Deep.Shade(0.5f),
        ];
        return Horizontal(x0, x1, colors, [0f, 0.07f, 0.2f, 0.31f, 0.35f, 0.4f, 0.56f, 0.82f, 1f]);
    }
}
