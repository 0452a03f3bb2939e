using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Drawing.Text;

/// <summary>
/// Fonts by resource path, loaded once per runtime. The bundled font is <see cref="DefaultFontPath"/>; a
/// font file on disk can stand in for it (<see cref="FallbackFile"/>, or process-wide
/// <see cref="GlobalFallbackFile"/> for tests and tools). A font that cannot be found is logged once and
/// text with it draws nothing. Game thread only.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string DefaultFontPath = "Fonts/DejaVuSans";

    private readonly Runtime runtime;
    private readonly Dictionary<string, Font?> fonts = new(StringComparer.Ordinal);

    private FontLibrary(Runtime runtime) => this.runtime = runtime;

    public static FontLibrary Of(Runtime runtime)
    {
        return runtime.ServiceOrAdd(r => new FontLibrary(r));
    }

    /// <summary>Process-wide stand-in file for the default font (tests, the gallery's --font).</summary>
    public static string? GlobalFallbackFile { get; set; }

    /// <summary>This runtime's stand-in file for the default font.</summary>
    public string? FallbackFile { get; set; }

    public Font? Default => Get(DefaultFontPath);

    public Font? Get(string? path)
    {
        path ??= DefaultFontPath;
        if (fonts.TryGetValue(path, out var f)) return f;
        f = Load(path);
        fonts[path] = f;
        return f;
    }

    private Font? Load(string path)
    {
        byte[]? bytes = runtime.Resources.LoadBytes(path);
        string name = path;
        if (bytes is null && path == DefaultFontPath)
        {
            var file = FallbackFile ?? GlobalFallbackFile;
            if (file is not null && File.Exists(file)) { bytes = File.ReadAllBytes(file); name = Path.GetFileNameWithoutExtension(file); }
        }
        if (bytes is null)
        {
            Logger.Error($"Font \"{path}\" is not among the resources: text in it is not drawn.");
            return null;
        }
        try { return Font.Load(name, bytes, TextureCache.Of(runtime)); }
        catch (InvalidDataException e)
        {
            Logger.Error(e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) f?.Dispose();
        fonts.Clear();
    }
}
