using System.Diagnostics;
using System.Security.Cryptography;
using CsCheck;

namespace Kestrom.Fuzz;

/// <summary>
/// The fuzzer-free fallback: CsCheck draws inputs as a seed file with a few byte-level mutations (bit flips,
/// boundary values over 8/16/32-bit fields, deletions, duplications, splices of another seed) and the
/// target runs each in process. A fault does not stop the run: the first input of each kind of fault (its
/// exception type and the frame it came from) is saved under OUT. A watchdog saves the input and ends the
/// process with code 3 when one input runs past the time limit (a hang: the spinning code cannot be
/// stopped from outside); run.sh then starts it again on fresh random draws until COUNT runs are done.
/// </summary>
internal static class RandomFuzzer
{
    private static readonly uint[] interesting = { 0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF };

    private record struct Mutation(int Kind, int Pos, int Len, int Value, int Other);

    public static int Run(FuzzTarget target, string seedDir, long count, string outDir, int timeoutMs)
    {
        var seeds = Directory.EnumerateFiles(seedDir).Order().Select(File.ReadAllBytes).ToArray();
        if (seeds.Length == 0) { Console.Error.WriteLine($"no seeds in {seedDir}"); return 2; }
        Directory.CreateDirectory(outDir);

        var mutation = Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.Int[1, 64], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue],
            (k, p, l, v, o) => new Mutation(k, p, l, v, o));
        var gen = Gen.Select(Gen.Int[0, seeds.Length - 1], mutation.Array[0, 8], (s, m) => Apply(seeds, s, m));

        byte[] current = Array.Empty<byte>();
        long started = 0;
        long runs = 0;
        var clock = Stopwatch.StartNew();
        var watchdog = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(50);
                long s = Volatile.Read(ref started);
                if (s != 0 && Stopwatch.GetElapsedTime(s).TotalMilliseconds > timeoutMs)
                {
                    var file = Save(outDir, "hang", Volatile.Read(ref current));
                    Console.WriteLine($"HANG: one input ran past {timeoutMs} ms after {Interlocked.Read(ref runs)} runs; saved as {file}");
                    Console.WriteLine($"{target.Name}: {Interlocked.Read(ref runs)} runs in {clock.Elapsed.TotalSeconds:F1} s");
                    Environment.Exit(3);
                }
            }
        }) { IsBackground = true };
        watchdog.Start();

        var faults = new Dictionary<string, (int Count, string File)>();
        gen.Sample(input =>
        {
            Volatile.Write(ref current, input);
            // The first inputs pay for JIT compilation; the time limit holds once the code is warm.
            if (runs >= 20) Volatile.Write(ref started, Stopwatch.GetTimestamp());
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                var kind = $"{e.GetType().Name} at {new StackTrace(e).GetFrame(0)?.GetMethod()?.Name ?? "?"}";
                if (faults.TryGetValue(kind, out var seen)) faults[kind] = (seen.Count + 1, seen.File);
                else
                {
                    var file = Save(outDir, "fault", input);
                    faults[kind] = (1, file);
                    Console.WriteLine($"FAULT {kind}: {e.Message} (saved as {file})");
                }
            }
            Volatile.Write(ref started, 0);
            if (Interlocked.Increment(ref runs) % 100_000 == 0) Console.WriteLine($"{runs} runs, {clock.Elapsed.TotalSeconds:F0} s");
        }, iter: count, threads: 1);

        Console.WriteLine($"{target.Name}: {runs} runs in {clock.Elapsed.TotalSeconds:F1} s, {faults.Values.Sum(f => f.Count)} faults of {faults.Count} kinds");
        foreach (var (kind, (n, file)) in faults) Console.WriteLine($"  {n} x {kind}  e.g. {file}");
        return faults.Count == 0 ? 0 : 1;
    }

    private static byte[] Apply(byte[][] seeds, int seed, Mutation[] mutations)
    {
        var data = new List<byte>(seeds[seed]);
        foreach (var m in mutations)
        {
            int n = data.Count;
            int pos = n == 0 ? 0 : m.Pos % n;
            switch (m.Kind)
            {
                case 0 when n > 0: data[pos] ^= (byte)(1 << (m.Value % 8)); break;
                case 1 when n > 0: data[pos] = (byte)interesting[m.Value % interesting.Length]; break;
                case 2 when n >= 4:
                    pos = Math.Min(pos, n - 4);
                    uint v = interesting[m.Value % interesting.Length];
                    if (m.Other % 2 == 1) v = (uint)(n - pos + (m.Other % 9) - 4); // a size that is off by a little
                    for (int i = 0; i < 4; i++) data[pos + i] = (byte)(v >> (8 * i));
                    break;
                case 3 when n > 0: data.RemoveRange(pos, Math.Min(m.Len, n - pos)); break;
                case 4 when n > 0: data.InsertRange(pos, data.GetRange(pos, Math.Min(m.Len, n - pos))); break;
                case 5:
                    var other = seeds[m.Other % seeds.Length];
                    if (other.Length == 0) break;
                    int from = m.Value % other.Length;
                    data.InsertRange(pos, other.AsSpan(from, Math.Min(m.Len * 4, other.Length - from)).ToArray());
                    break;
                case 6 when n > 0: data.RemoveRange(pos, n - pos); break; // cut short
            }
        }
        return data.ToArray();
    }

    private static string Save(string dir, string what, byte[] input)
    {
        var path = Path.Combine(dir, $"{what}-{Convert.ToHexString(SHA256.HashData(input))[..12].ToLowerInvariant()}");
        File.WriteAllBytes(path, input);
        return path;
    }
}
