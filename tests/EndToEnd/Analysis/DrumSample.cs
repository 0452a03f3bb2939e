namespace Kestrom.EndToEnd.Analysis;

/// <summary>One of the kit's packaged samples, by name (e.g. "Kick1"), folded to mono.</summary>
public sealed record DrumSample(string Name, WavAudio Audio)
{
    /// <summary>The folder of the packaged drum samples, found from the repository root.</summary>
    public static string Folder(string repositoryRoot) =>
        Path.Combine(repositoryRoot, "src", "Percussion", "Resources", "Audio", "Drums");

    public static DrumSample Load(string folder, string name) =>
        new(name, WavReader.Read(Path.Combine(folder, name + ".wav")));

    public static IReadOnlyList<DrumSample> LoadAll(string folder, IEnumerable<string> names) =>
        names.Select(n => Load(folder, n)).ToList();
}
