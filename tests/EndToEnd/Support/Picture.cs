/*
 * Measures how much detail a rectangle of an image holds by counting its distinct colours and
 * taking the standard deviation of its luma, which is about 0 for a uniform area.
 */
using StbImageSharp;

namespace Kestrom.EndToEnd.Support;

/// <summary>How much there is to see in a rectangle of an RGB picture.</summary>
public sealed record Picture(int Pixels, int Colours, double LumaDeviation)
{
    public override string ToString() => $"{Pixels} pixels, {Colours} colours, luma deviation {LumaDeviation:F1}";

    public static Picture Measure(ImageResult image, double x, double y, double w, double h)
    {
        // Rounds outward, then clamps to the image: x 1.5 with w 2 covers columns 1 to 3, and a
        // rectangle wholly outside covers none.
        int x0 = Math.Clamp((int)Math.Floor(x), 0, image.Width), x1 = Math.Clamp((int)Math.Ceiling(x + w), 0, image.Width);
        int y0 = Math.Clamp((int)Math.Floor(y), 0, image.Height), y1 = Math.Clamp((int)Math.Ceiling(y + h), 0, image.Height);
        var colours = new HashSet<int>();
        double sum = 0, sumSquares = 0;
        int n = 0;
        for (int row = y0; row < y1; row++)
        {
            for (int col = x0; col < x1; col++)
            {
                // Needs three bytes per pixel and rows without padding.
                int i = (row * image.Width + col) * 3;
                byte r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                colours.Add((r << 16) | (g << 8) | b);
                double luma = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                sum += luma;
                sumSquares += luma * luma;
                n++;
            }
        }
        double mean = n > 0 ? sum / n : 0;
        // Rounding can push the variance just below zero, where Sqrt would give NaN.
        return new Picture(n, colours.Count, n > 0 ? Math.Sqrt(Math.Max(0, sumSquares / n - mean * mean)) : 0);
    }
}
