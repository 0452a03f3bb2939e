using System.Runtime.InteropServices;
using Kestrom.Desktop.Hosting;
using Kestrom.Engine.Persistence;

namespace Kestrom.PreferencesKillTarget;

/// <summary>
/// A process for the kill test to shoot: opens the preferences store in <c>--data-dir DIR</c> (the
/// start-up the test checks), says "ready", waits for "go" on its input, then changes settings and
/// writes them as fast as it can, printing each change's number, until it is killed. It also prints
/// "write" as a temporary file is about to be written and "rename" as it is about to replace the file,
/// so the test can aim its kills at each phase. Every write holds the keys "a" and "b" with the same
/// number, so a whole file always has them equal.
/// <para>With <c>--native-exit DIR</c> it instead leaves a change waiting in the deferred write and ends
/// through libc's exit(), as Xlib does on a lost X connection, with the desktop's exit hook registered.</para>
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        // As the desktop does, so the files under test are the ones the kit opens.
        if (OperatingSystem.IsLinux()) DiskPreferencesFiles.UseNativeCalls(new Kestrom.Desktop.Platform.LinuxFileCalls());
        if (args.Length == 2 && args[0] == "--native-exit") return EndThroughNativeExit(args[1]);
        if (args.Length != 2 || args[0] != "--data-dir")
        {
            Console.Error.WriteLine("usage: PreferencesKillTarget --data-dir DIR | --native-exit DIR");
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
        if (!long.TryParse(store.GetString("a", "0"), out var i)) i = 0; // a fresh or unreadable store counts from 0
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

public static partial class Program
{
    private static int EndThroughNativeExit(string dir)
    {
        var store = new XmlFilePreferencesStore(Path.Combine(dir, "preferences.xml"));
        store.SetString("a", "first");
        store.Save();
        store.SetString("a", "second");
        store.Save(); // within the write interval: it waits for the next frame, which never comes
        using var hook = NativeExit.Register(() => store.Flush());
        exit(3);
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "exit")]
    private static partial void exit(int status);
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
