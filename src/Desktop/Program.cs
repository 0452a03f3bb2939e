using Kestrom.Desktop.Gallery;
using Kestrom.Desktop.Hosting;

namespace Kestrom.Desktop;

public static class Program
{
    /// <summary>The program's id: the name of its folders under the user's config, data and state places.</summary>
    public const string AppId = "kestrom-percussion";

    public static int Main(string[] args)
    {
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
