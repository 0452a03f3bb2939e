using Kestrom.Engine.Diagnostics;
using Kestrom.SampleGen.Audio;
using Kestrom.SampleGen.Checking;
using Kestrom.SampleGen.Dsp;
using Kestrom.SampleGen.Kit;

namespace Kestrom.SampleGen;

/// <summary>
/// Writes the kit's 36 drum samples from a General MIDI sound bank plus our own synthesis and
/// processing, or checks an existing folder of them. Exit codes: 0 success, 1 a check failed,
/// 2 bad usage or a missing sound bank.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: SampleGen [--soundfont FILE] OUTPUT_DIR   render the 36 drum samples, then check them\n" +
        "       SampleGen --check DIR                    check an existing folder of drum samples";

    public static int Main(string[] args)
    {
        Logger.Console = true;
        string? check = null, output = null;
        var soundFont = SoundFontSource.DefaultPath;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check" when i + 1 < args.Length:
                    check = args[++i];
                    break;
                case "--soundfont" when i + 1 < args.Length:
                    soundFont = args[++i];
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith('-') || output is not null)
                    {
                        Logger.Error($"unexpected argument '{args[i]}'\n{Usage}");
                        return 2;
                    }
                    output = args[i];
                    break;
            }
        }

        if (check is not null)
            return output is null ? (BankChecker.Check(check, Console.Out) ? 0 : 1) : UsageError();
        return output is null ? UsageError() : Generate(output, soundFont);
    }

    private static int UsageError()
    {
        Logger.Error(Usage);
        return 2;
    }

    private static int Generate(string output, string soundFontPath)
    {
        if (!File.Exists(soundFontPath))
        {
            Logger.Error($"sound bank not found: {soundFontPath}\n" +
                         $"Install it with: sudo apt-get install {SoundFontSource.AptPackage}" +
                         (soundFontPath == SoundFontSource.DefaultPath ? "" : " (or pass the right --soundfont FILE)"));
            return 2;
        }
        Logger.Info($"loading {soundFontPath}");
        var bank = new SoundFontSource(soundFontPath);
        Directory.CreateDirectory(output);

        // Each sample is rendered from scratch with its own seeds, so running them in parallel
        // does not change a single byte of the result.
        var samples = KitCatalogue.All;
        var clips = new Clip[samples.Count];
        Parallel.For(0, samples.Count, i => clips[i] = Finisher.Finish(samples[i].Render(bank), samples[i].Finish));
        for (var i = 0; i < samples.Count; i++)
            WavFile.Write(Path.Combine(output, samples[i].FileName), clips[i]);
        Logger.Info($"wrote {samples.Count} samples to {Path.GetFullPath(output)}");

        return BankChecker.Check(output, Console.Out) ? 0 : 1;
    }
}
