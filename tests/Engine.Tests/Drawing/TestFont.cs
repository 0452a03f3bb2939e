namespace Kestrom.Engine.Tests.Drawing;

/// <summary>The font the text tests use: the game's bundled DejaVu Sans once it is in the tree, else the
/// system's copy (Debian's fonts-dejavu-core).</summary>
internal static class TestFont
{
    public static string Path
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var bundled = System.IO.Path.Combine(dir.FullName, "src", "Percussion", "Resources", "Fonts", "DejaVuSans.ttf");
                if (File.Exists(bundled)) return bundled;
            }
            const string system = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            if (File.Exists(system)) return system;
            throw new FileNotFoundException("No DejaVuSans.ttf: neither the bundled font nor fonts-dejavu-core is present.");
        }
    }
}
