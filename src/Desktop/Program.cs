using Kestrom.Desktop.Gallery;
using Kestrom.Desktop.Hosting;
using Kestrom.Desktop.Platform;
using Kestrom.Engine.Persistence;

namespace Kestrom.Desktop;

public static class Program
{
    /// <summary>The program's id: the name of its folders under the user's config, data and state places.</summary>
    public const string AppId = "kestrom-percussion";

    public static int Main(string[] args)
    {
        // Before any file is read: the preferences and song files are opened without blocking on a FIFO.
        if (OperatingSystem.IsLinux()) DiskPreferencesFiles.UseNativeCalls(new LinuxFileCalls());
        var options = CommandLineOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLineOptions.Usage);
            return 0;
        }
        if (options.Export is not null) return ExportCommand.Run(options);
        if (options.Gallery) return DesktopGallery.Run(options);
        return DesktopHost.Run(options);
    }
}
