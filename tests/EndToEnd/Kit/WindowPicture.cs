using System.Runtime.InteropServices;
using Kestrom.EndToEnd.Support;

namespace Kestrom.EndToEnd.Kit;

/// <summary>
/// What a rectangle of the kit's window shows right now, read from the X server (XGetImage) as a player's
/// eye would see it, while the kit runs: the kit's own --screenshot needs --frames, which ends the run.
/// Pixels are RGB, row by row.
/// </summary>
public sealed partial class WindowPicture
{
    private const string Library = "libX11.so.6";
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ~0UL;

    private WindowPicture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgb { get; }

    /// <summary>Reads the rectangle of <paramref name="window"/> given by <paramref name="entry"/>, clipped to the window.</summary>
    public static WindowPicture Read(string window, LayoutEntry entry, int windowWidth, int windowHeight)
    {
        int x0 = Math.Clamp((int)Math.Floor(entry.X), 0, windowWidth - 1), y0 = Math.Clamp((int)Math.Floor(entry.Y), 0, windowHeight - 1);
        int x1 = Math.Clamp((int)Math.Ceiling(entry.X + entry.W), x0 + 1, windowWidth), y1 = Math.Clamp((int)Math.Ceiling(entry.Y + entry.H), y0 + 1, windowHeight);
        return Read(ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture), x0, y0, x1 - x0, y1 - y0);
    }

    private static WindowPicture Read(ulong window, int x, int y, int w, int h)
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException($"{Library} is not installed (Debian package libx11-6)", e);
        }
        if (display == IntPtr.Zero)
            throw new InvalidOperationException($"cannot open X display \"{TestEnvironment.Display}\"");
        try
        {
            IntPtr image = XGetImage(display, window, x, y, (uint)w, (uint)h, AllPlanes, ZPixmap);
            if (image == IntPtr.Zero)
                throw new InvalidOperationException($"XGetImage of window {window} at ({x}, {y}, {w} x {h}) failed");
            try
            {
                var rgb = new byte[w * h * 3];
                for (int row = 0; row < h; row++)
                {
                    for (int col = 0; col < w; col++)
                    {
                        // XGetPixel knows the image's depth, byte order and masks; a few thousand pixels make its cost no matter.
                        ulong p = XGetPixel(image, col, row);
                        int i = (row * w + col) * 3;
                        rgb[i] = (byte)(p >> 16);
                        rgb[i + 1] = (byte)(p >> 8);
                        rgb[i + 2] = (byte)p;
                    }
                }
                return new WindowPicture(w, h, rgb);
            }
            finally
            {
                _ = XDestroyImage(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>The mean difference per channel (0 to 255) from a picture of the same rectangle.</summary>
    public double DifferenceFrom(WindowPicture other)
    {
        if (other.Width != Width || other.Height != Height)
            throw new ArgumentException($"a {other.Width} x {other.Height} picture compared with a {Width} x {Height} one", nameof(other));
        long sum = 0;
        for (int i = 0; i < Rgb.Length; i++)
            sum += Math.Abs(Rgb[i] - other.Rgb[i]);
        return (double)sum / Rgb.Length;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(Library)]
    private static partial ulong XGetPixel(IntPtr image, int x, int y);

    [LibraryImport(Library)]
    private static partial int XDestroyImage(IntPtr image);
}
