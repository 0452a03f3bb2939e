/*
 * Command line that generates the game's pictures, fonts, manifest and notice, or draws a preview
 * or clip sheet for judging them. Run sorts the arguments into options, flags and positionals,
 * then takes the first mode that applies: clip sheet, preview, generation. Generate must have run
 * before a preview, which reads the kit.json it writes. Errors travel as exceptions to the
 * top-level handlers, which turn them into exit status 2 for wrong usage and 1 for failed work.
 */
using System.Globalization;
using Kestrom.ArtGen;
using Kestrom.ArtGen.Layout;
using Kestrom.ArtGen.Painting;
using Kestrom.ArtGen.Preview;
using SkiaSharp;

const string Usage = """
Usage:
  ArtGen RESOURCES_DIR [--fonts DIR] [--font-licence FILE] [--notice FILE]
      Draws every sprite into RESOURCES_DIR/Sprites, writes Sprites/kit.json, copies the
      DejaVu fonts and their licence into RESOURCES_DIR/Fonts and writes the NOTICE file
      (by default at the repository root above RESOURCES_DIR).
  ArtGen --preview OUT.png [--size WxH] [--resources DIR] [--hihat open|closed] [--colliders]
      Composes the stage from kit.json into one picture as the game lays it out.
  ArtGen --clip-sheet OUT.png [--resources DIR]
      Draws every pad at eight moments of its hit clip, one row per clip.
""";

try
{
    return Run(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"artgen: {e.Message}");
    Console.Error.WriteLine(Usage);
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
{
    // These are the failures to expect from files and from a malformed kit.json, where JsonElement
    // throws KeyNotFoundException for a missing property and InvalidOperationException for a value
    // of the wrong kind. Other exception types go through unhandled and keep their stack trace.
    Console.Error.WriteLine($"artgen: {e.Message}");
    return 1;
}

static int Run(string[] args)
{
    // Each of these takes a value. A new option without one belongs with --colliders in the loop,
    // or it would swallow the argument after it.
    string[] knownOptions = ["--fonts", "--font-licence", "--notice", "--preview", "--size", "--resources", "--hihat", "--clip-sheet"];
    var options = new Dictionary<string, string>();
    var flags = new HashSet<string>();
    var positional = new List<string>();
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        if (a is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }

        if (a is "--colliders")
        {
            flags.Add(a);
        }
        else if (a.StartsWith("--", StringComparison.Ordinal))
        {
            if (!knownOptions.Contains(a))
            {
                throw new ArgumentException($"unknown option {a}.");
            }

            if (i + 1 >= args.Length)
            {
                throw new ArgumentException($"{a} needs a value.");
            }

            // The increment skips the value in the loop. The value is taken as it stands, even if
            // it starts with dashes, and a repeated option keeps its last value.
            options[a] = args[++i];
        }
        else
        {
            positional.Add(a);
        }
    }

    if (options.TryGetValue("--clip-sheet", out string? sheetPath))
    {
        // --resources wins over a positional directory, and the default is relative to the current
        // directory, so it fits a run from the repository root.
        string resources = options.GetValueOrDefault("--resources") ?? positional.FirstOrDefault() ?? "src/Percussion/Resources";
        new ClipSheet(resources).Render(sheetPath);
        Console.WriteLine($"clip sheet {sheetPath}");
        return 0;
    }

    if (options.TryGetValue("--preview", out string? previewPath))
    {
        string resources = options.GetValueOrDefault("--resources") ?? positional.FirstOrDefault() ?? "src/Percussion/Resources";
        var (w, h) = ParseSize(options.GetValueOrDefault("--size") ?? "1280x720");
        string hihat = options.GetValueOrDefault("--hihat") ?? "open";
        if (hihat is not ("open" or "closed"))
        {
            throw new ArgumentException("--hihat is open or closed.");
        }

        // Checked up front so that the message can say what to do, instead of only naming a file
        // that would not open.
        if (!File.Exists(Path.Combine(resources, "Sprites", "kit.json")))
        {
            throw new IOException($"No Sprites/kit.json under {resources}; generate the resources first.");
        }

        new PreviewRenderer(resources).Render(previewPath, new PreviewRenderer.Options(w, h, hihat == "open", flags.Contains("--colliders")));
        Console.WriteLine($"preview {previewPath} ({w}x{h})");
        return 0;
    }

    // Generation writes and deletes files, so it has no default directory: none or two positionals
    // both end here.
    if (positional.Count != 1)
    {
        throw new ArgumentException("Give the resources directory to write into.");
    }

    Generate(positional[0], options);
    return 0;
}

// NumberStyles.None admits digits only, so signs and spaces are refused, as are a capital X and a
// third part such as 1280x720x2. Zero fails the range check.
static (int, int) ParseSize(string text)
{
    string[] parts = text.Split('x');
    if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
        int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w is > 0 and <= 8192 && h is > 0 and <= 8192)
    {
        return (w, h);
    }

    throw new ArgumentException($"--size wants WIDTHxHEIGHT (up to 8192x8192), not '{text}'.");
}

static void Generate(string resources, Dictionary<string, string> options)
{
    // Settle where NOTICE goes before writing anything, so a wrong directory fails cleanly.
    string notice = options.GetValueOrDefault("--notice") ?? Path.Combine(FindRepositoryRoot(resources), "NOTICE");

    string fontsOut = Path.Combine(resources, "Fonts");
    string spritesOut = Path.Combine(resources, "Sprites");
    Directory.CreateDirectory(fontsOut);
    Directory.CreateDirectory(spritesOut);

    // Has to come before the typeface is loaded, which is read from fontsOut and not from the
    // system directory.
    CopyFonts(
        options.GetValueOrDefault("--fonts") ?? "/usr/share/fonts/truetype/dejavu",
        options.GetValueOrDefault("--font-licence") ?? "/usr/share/doc/fonts-dejavu-core/copyright",
        fontsOut);

    // Draw with the bundled copy, so the pictures depend only on what the repository holds.
    using var bold = SKTypeface.FromFile(Path.Combine(fontsOut, "DejaVuSans-Bold.ttf"))
        ?? throw new IOException("DejaVuSans-Bold.ttf could not be loaded.");
    var design = new KitDesign(bold);

    // Collects bare file names, to be compared with what the Sprites directory holds once all
    // drawing is done. If a sprite fails to render, the exception leaves before any old picture is
    // deleted.
    var written = new HashSet<string>(StringComparer.Ordinal);
    long total = 0;
    foreach (var sprite in design.Sprites)
    {
        using var bitmap = sprite.Render();
        byte[] png = SpriteArt.EncodePng(bitmap);
        string path = Path.Combine(resources, sprite.FileName);
        File.WriteAllBytes(path, png);
        written.Add(Path.GetFileName(path));
        total += png.Length;
        Console.WriteLine($"{sprite.Name,-16} {sprite.Width,5} x {sprite.Height,-5} pivot ({sprite.Pivot.X:0.####}, {sprite.Pivot.Y:0.####})  {png.Length / 1024,6} KiB");
    }

    // Pictures no longer in the design would otherwise linger and ship.
    foreach (string stale in Directory.GetFiles(spritesOut, "*.png"))
    {
        if (!written.Contains(Path.GetFileName(stale)))
        {
            File.Delete(stale);
            Console.WriteLine($"removed stale {stale}");
        }
    }

    // Built from the same design as the pictures and written after them, so a run that fails while
    // drawing leaves the previous manifest in place.
    File.WriteAllText(Path.Combine(spritesOut, "kit.json"), Manifest.Build(design, Clips.All()));
    Console.WriteLine($"{design.Sprites.Count} sprites, {total / 1024} KiB of PNG; kit.json written");

    // Overlaps are printed for a person to judge; they do not change the exit status.
    foreach (string line in ColliderCheck.Overlaps(design.Pads))
    {
        Console.WriteLine(line);
    }

    // Line endings are forced to LF so the file comes out the same on every platform.
    File.WriteAllText(notice, Notice.Text.ReplaceLineEndings("\n"));
    Console.WriteLine($"notice {notice}");
}

// For each font, and then for the licence, a source file overwrites the bundled copy. When the
// source is missing an existing copy is good enough, so a machine without the fonts installed can
// still regenerate. It throws only when both are absent.
static void CopyFonts(string fontsDir, string licence, string fontsOut)
{
    foreach (string name in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
    {
        string source = Path.Combine(fontsDir, name), target = Path.Combine(fontsOut, name);
        if (File.Exists(source))
        {
            File.Copy(source, target, overwrite: true);
        }
        else if (!File.Exists(target))
        {
            throw new IOException($"{name} is neither in {fontsDir} nor already in {fontsOut}; install fonts-dejavu-core or pass --fonts DIR.");
        }
    }

    string licenceOut = Path.Combine(fontsOut, "LICENSE-DejaVu.txt");
    if (File.Exists(licence))
    {
        File.Copy(licence, licenceOut, overwrite: true);
    }
    else if (!File.Exists(licenceOut))
    {
        throw new IOException($"The DejaVu licence {licence} is missing and there is no copy in {fontsOut}; pass --font-licence FILE.");
    }
}

// Climbs from the directory itself towards the root and stops at the first one holding
// Kestrom.slnx. The starting directory need not exist yet, as only its path is used to climb.
// Parent is null above the root, which ends the loop.
static string FindRepositoryRoot(string from)
{
    for (var dir = new DirectoryInfo(Path.GetFullPath(from)); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Kestrom.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new IOException($"No Kestrom.slnx above {from}; pass --notice FILE.");
}
