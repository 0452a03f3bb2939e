namespace Kestrom.Fuzz;

/// <summary>Runs saved inputs once each and says which the target handles; exit code 1 when any is a fault.</summary>
internal static class Replay
{
    public static int Run(FuzzTarget target, IEnumerable<string> paths)
    {
        int faults = 0, total = 0;
        foreach (var path in paths.SelectMany<string, string>(p => Directory.Exists(p) ? Directory.EnumerateFiles(p).Order() : new[] { p }))
        {
            total++;
            try
            {
                target.Run(File.ReadAllBytes(path));
                Console.WriteLine($"ok     {path}");
            }
            catch (Exception e)
            {
                faults++;
                Console.WriteLine($"FAULT  {path}: {e.GetType().Name}: {e.Message}");
                Console.WriteLine(e.StackTrace);
            }
        }
        Console.WriteLine($"{total - faults} handled, {faults} faults");
        return faults == 0 ? 0 : 1;
    }
}
