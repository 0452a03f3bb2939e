namespace Kestrom.EndToEnd.Support;

/// <summary>Places in the repository, found from the test assembly's folder.</summary>
public static class Repository
{
    public const string SolutionFile = "Kestrom.slnx";

    /// <summary>The folder holding the solution file, walking up from the test assembly.</summary>
    public static string Root { get; } = FindRoot(AppContext.BaseDirectory);

    /// <summary>Debug or Release: the configuration this test assembly was built in (bin/CONFIG/net10.0/).</summary>
    public static string Configuration { get; } =
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Debug";

    public static string DrumSamples => Analysis.DrumSample.Folder(Root);

    public static string DesktopAssembly =>
        Path.Combine(Root, "src", "Desktop", "bin", Configuration, "net10.0", "Kestrom.Desktop.dll");

    private static string FindRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                return dir.FullName;
        }
        throw new InvalidOperationException($"no {SolutionFile} above {from}");
    }
}
