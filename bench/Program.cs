using BenchmarkDotNet.Running;

namespace Kestrom.Bench;

public static class Program
{
    // In process by default: the benchmarks reference the desktop project (its renderer), whose Release build
    // targets the machine's runtime identifier, and the project BenchmarkDotNet generates for a separate process
    // restores without one, so every out-of-process job failed to build.
    public static void Main(string[] args)
    {
        if (!args.Any(a => a is "--inProcess" or "-i")) args = [.. args, "--inProcess"];
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
