/*
 * Generates the music and then checks it, or only checks it when --check is given. Main turns the
 * arguments into an output folder, a sound bank path and an optional readme. Generate looks for
 * its tools, writes the drum files, renders and encodes the band pieces in parallel, and adds the
 * silent clip last. A non-zero code from it ends the run before Checker looks at the folder.
 */
using Kestrom.MusicGen.Band;
using Kestrom.MusicGen.Checking;
using Kestrom.MusicGen.Drums;
using Kestrom.MusicGen.Midi;
using Kestrom.MusicGen.Rendering;
using Kestrom.MusicGen.Scores;

namespace Kestrom.MusicGen;

/// <summary>
/// Writes the demo song (drum part and band), the three rhythm patterns, the silent clip and the five backing
/// arrangements, or checks a folder of them. Exit codes: 0 success, 1 a check failed, 2 bad usage or a missing tool.
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: MusicGen [--soundfont FILE] [--readme FILE] AUDIO_DIR   write the music into AUDIO_DIR, then check it\n" +
        "       MusicGen --check AUDIO_DIR [--readme FILE]              check the music in AUDIO_DIR";

    /// <summary>Every arrangement is levelled to this integrated loudness before its peaks are limited.</summary>
    public const double TargetLufs = -16.0;
    public const double CeilingDb = -1.5;
    public const double VorbisQuality = 4;

    public static int Main(string[] args)
    {
        string? output = null, readme = null;
        var check = false;
        var soundFont = BandRenderer.DefaultSoundFont;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--check": check = true; break;
                // An option without a value fails its guard and drops to the default case, where
                // its leading dash makes it a usage error.
                case "--soundfont" when i + 1 < args.Length: soundFont = args[++i]; break;
                case "--readme" when i + 1 < args.Length: readme = args[++i]; break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith('-') || output is not null)
                    {
                        Console.Error.WriteLine($"unexpected argument '{args[i]}'\n{Usage}");
                        return 2;
                    }
                    output = args[i];
                    break;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The fallback path is relative to the current directory; when nothing is there, readme
        // stays null and is passed on as such.
        readme ??= File.Exists("tools/MusicGen/README.md") ? "tools/MusicGen/README.md" : null;
        if (!check)
        {
            var code = Generate(output, soundFont);
            if (code != 0) return code;
        }
        return Checker.Check(output, readme, Console.Out) ? 0 : 1;
    }

    /// <summary>
    /// Whole seconds, at least one longer than the longest rhythm pattern: Riff4 lasts 4 * 4 * 60 /
    /// 92 = 10.43 s, plus 1 is 11.43, rounded up to 12.
    /// </summary>
    public static double EmptySeconds => Math.Ceiling(DrumParts.All().Where(p => p.FileName != "Demo.mid").Max(p => p.Seconds) + 1);

    /// <summary>
    /// Returns 0, or 2 when the sound bank or encoder is missing. Both are tested before anything
    /// is written, so a missing tool leaves the output folder as it was.
    /// </summary>
    private static int Generate(string output, string soundFontPath)
    {
        if (!File.Exists(soundFontPath))
        {
            Console.Error.WriteLine($"sound bank not found: {soundFontPath}\nInstall it with: sudo apt-get install {BandRenderer.AptPackage}");
            return 2;
        }
        if (!OggVorbis.EncoderAvailable())
        {
            Console.Error.WriteLine($"oggenc not found. Install it with: sudo apt-get install {OggVorbis.AptPackage}");
            return 2;
        }
        Directory.CreateDirectory(Path.Combine(output, "GameAudio"));

        foreach (var part in DrumParts.All()) DrumMidiWriter.Write(part, Path.Combine(output, part.FileName));

        var renderer = new BandRenderer(soundFontPath);
        // A job's place in this list sets its seed (1000 for the demo, 1001 for the first
        // arrangement), so inserting or reordering pieces changes the timing and velocity
        // variations of those that move.
        var jobs = new List<(Score Score, bool Loop, string File)> { (DemoBand.Build(), false, "Demo.ogg") };
        jobs.AddRange(Arrangements.All().Select(a => (a, true, Path.Combine("GameAudio", a.Name + ".ogg"))));
        // Each piece has its own seed and synthesizer: rendering them side by side changes no byte.
        Parallel.For(0, jobs.Count, i =>
        {
            var (score, loop, file) = jobs[i];
            var audio = loop ? renderer.RenderLoop(score, 1000 + i) : renderer.RenderOnce(score, 1000 + i, 1.0);
            // The loudness difference in dB becomes a linear factor: a piece measured at -22 LUFS
            // needs +6 dB, about 2.0 times. This must come before the limiter, as a later gain
            // could lift peaks over the ceiling again.
            audio.Scale(Math.Pow(10, (TargetLufs - Loudness.Integrated(audio)) / 20));
            Limiter.Apply(audio, CeilingDb, circular: loop);
            OggVorbis.Encode(audio, Path.Combine(output, file), VorbisQuality);
            Console.WriteLine($"wrote {file}");
        });
        OggVorbis.Encode(new Stereo((int)(EmptySeconds * Stereo.SampleRate)), Path.Combine(output, "Empty.ogg"), 0, mono: true);
        return 0;
    }
}
