using Kestrom.Desktop.Gallery;
using Kestrom.Desktop.Hosting;
using Kestrom.Engine.Hosting;

namespace Kestrom.Desktop;

public static class Program
{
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
        if (options.Gallery) return DesktopGallery.Run(options);
        return DesktopHost.Run(options);
    }
}
