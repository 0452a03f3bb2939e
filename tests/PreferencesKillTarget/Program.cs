using Kestrom.Engine.Persistence;

namespace Kestrom.PreferencesKillTarget;

/// <summary>
/// A process for the kill test to shoot: opens the preferences store in <c>--data-dir DIR</c> (the
/// start-up the test checks), says "ready", waits for "go" on its input, then changes settings and
/// writes them as fast as it can, printing each change's number, until it is killed. It also prints
/// "write" as a temporary file is about to be written and "rename" as it is about to replace the file,
/// so the test can aim its kills at each phase. Every write holds the keys "a" and "b" with the same
/// number, so a whole file always has them equal.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "--data-dir")
        {
            Console.Error.WriteLine("usage: PreferencesKillTarget --data-dir DIR");
            return 2;
        }
        var store = new XmlFilePreferencesStore(Path.Combine(args[1], "preferences.xml"), files: new AnnouncingFiles())
        {
            MinimumInterval = TimeSpan.Zero,
        };
        Console.WriteLine("ready");
        if (Console.ReadLine() != "go") return 1;

        // Big enough that a write takes a while, so kills land inside writes as well as between them.
        var pad = new string('x', 256 * 1024);
        long.TryParse(store.GetString("a", "0"), out var i);
        while (true)
        {
            i++;
            var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            store.SetString("a", n);
            store.SetString("pad", pad + n);
            store.SetString("b", n);
            Console.WriteLine(n);
            if (i % 3 == 0) store.Flush();
            else
            {
                store.Save();
                store.FlushIfDue();
            }
        }
    }
}

/// <summary>The disk, saying which phase of a write it is entering.</summary>
internal sealed class AnnouncingFiles : IPreferencesFiles
{
    private readonly DiskPreferencesFiles disk = DiskPreferencesFiles.Instance;

    public PreferencesFileKind Kind(string path) => disk.Kind(path);
    public byte[]? ReadRegular(string path, int maxBytes) => disk.ReadRegular(path, maxBytes);
    public void CreateDirectory(string path) => disk.CreateDirectory(path);
    public void MoveAside(string source, string target) => disk.MoveAside(source, target);
    public void Delete(string path) => disk.Delete(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> content)
    {
        Console.WriteLine("write");
        disk.WriteDurably(path, content);
    }

    public void Replace(string source, string target)
    {
        Console.WriteLine("rename");
        disk.Replace(source, target);
    }
}
