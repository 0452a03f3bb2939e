using System.Globalization;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// The desktop program's command line. <see cref="Parse"/> never throws: bad input gives <see cref="Error"/>.
/// A screenshot path is checked here, before any frame runs, so a long <c>--frames</c> run does not end in
/// an error that could have been told at once.
/// </summary>
public sealed class CommandLineOptions
{
    public bool Help { get; private set; }
    public string? DataDirectory { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public bool Fullscreen { get; private set; }

    /// <summary>Whether <c>--fullscreen</c> or <c>--window</c> was given: then it wins over the kept choice for this run.</summary>
    public bool WindowModeGiven { get; private set; }

    /// <summary>No splash and no headphones hint: the kit is ready at the first frame (tests, scripted runs).</summary>
    public bool NoIntro { get; private set; }
    public bool Development { get; private set; }
    public bool NoAudio { get; private set; }
    public string? AudioCapture { get; private set; }

    /// <summary>The device period to hold, in frames asked, in place of adapting it.</summary>
    public int? AudioPeriod { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? LayoutOut { get; private set; }
    public bool Gallery { get; private set; }
    public string? MidiIn { get; private set; }
    public bool NoMidi { get; private set; }
    public string? Export { get; private set; }
    public string? ExportTo { get; private set; }
    public bool Force { get; private set; }

    /// <summary>Why the command line was refused, or null.</summary>
    public string? Error { get; private set; }

    public const string Usage = """
        Usage: kestrom-percussion [options]

          --help                    show these options and exit
          --data-dir DIR            keep preferences, songs and logs under DIR instead of the usual places
          --window WxH              a window of this size in pixels (default 1280x720), for this run
                                    even if full screen was chosen with F11
          --fullscreen              full screen for this run (F11 toggles it and keeps the choice)
          --no-intro                no splash and no headphones hint: the kit is ready at once
          --dev                     development build: debug and warning lines are logged
          --no-audio                no audio device; the mixer still runs on a silent output
          --audio-capture FILE.wav  also write everything the mixer renders to FILE.wav
          --audio-period FRAMES     hold the sound device at this period (64 to 8192 frames asked)
                                    instead of adapting it, for measuring at a known period
          --frames N                exit after N frames
          --screenshot FILE.png     with --frames: save the last frame as a PNG before exiting
          --layout-out FILE.json    write every active hit-testable object as {path, x, y, w, h}
                                    in window pixels, and the kit's state (recording, playing,
                                    popup, songLoaded, exporting), once they settle and on every change
          --midi-in PATH            read raw MIDI bytes from PATH (a raw MIDI device node or a FIFO)
                                    instead of the system's MIDI (the ALSA sequencer on Linux)
          --no-midi                 no MIDI input
          --gallery                 open the widget gallery instead of the kit
          --export NAME --to FILE   export the saved song NAME to FILE.wav (the sound of a replay,
                                    48 kHz 32-bit float) or FILE.mid (General MIDI drums), with no
                                    window and no sound; uses --data-dir like the kit
          --force                   with --export: replace FILE if it exists
        """;

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count && o.Error is null; i++)
        {
            string a = args[i];
            // The next word, unless it is the next option; with whole, the next word whatever it is.
            string? Value(bool whole = false)
            {
                if (i + 1 < args.Count && (whole || !args[i + 1].StartsWith("--", StringComparison.Ordinal))) return args[++i];
                o.Error = $"{a} needs a value.";
                return null;
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--data-dir": o.DataDirectory = Value(); break;
                case "--fullscreen": o.Fullscreen = true; o.WindowModeGiven = true; break;
                case "--no-intro": o.NoIntro = true; break;
                case "--dev": o.Development = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--audio-capture": o.AudioCapture = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--layout-out": o.LayoutOut = Value(); break;
                case "--gallery": o.Gallery = true; break;
                case "--midi-in": o.MidiIn = Value(); break;
                case "--no-midi": o.NoMidi = true; break;
                // A song's name may be anything, "--loud" too: the word after these is taken whole.
                case "--export": o.Export = Value(whole: true); break;
                case "--to": o.ExportTo = Value(whole: true); break;
                case "--force": o.Force = true; break;
                case "--window":
                    {
                        var v = Value();
                        if (v is null) break;
                        var parts = v.Split('x', 'X');
                        if (parts.Length == 2
                            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
                        { o.WindowWidth = w; o.WindowHeight = h; o.Fullscreen = false; o.WindowModeGiven = true; }
                        else o.Error = $"--window wants WIDTHxHEIGHT, at least 320x240, for example 1280x720; got \"{v}\".";
                        break;
                    }
                case "--audio-period":
                    {
                        var v = Value();
                        if (v is null) break;
                        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f is >= 64 and <= 8192) o.AudioPeriod = f;
                        else o.Error = $"--audio-period wants a whole number of frames from 64 to 8192; got \"{v}\".";
                        break;
                    }
                case "--frames":
                    {
                        var v = Value();
                        if (v is null) break;
                        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) o.Frames = n;
                        else o.Error = $"--frames wants a positive whole number; got \"{v}\".";
                        break;
                    }
                default:
                    o.Error = $"Unknown option \"{a}\". Try --help.";
                    break;
            }
        }
        if (o.Error is null && o.Screenshot is not null && o.Frames is null)
            o.Error = "--screenshot needs --frames N: the screenshot is taken of the last frame.";
        // Checked before the window opens: a run that could not write its outputs would otherwise fail at its end.
        if (o.Error is null && o.Screenshot is not null) o.Error = CheckWritableFile("--screenshot", o.Screenshot);
        if (o.Error is null && o.AudioCapture is not null) o.Error = CheckWritableFile("--audio-capture", o.AudioCapture);
        if (o.Error is null && o.LayoutOut is not null) o.Error = CheckWritableFile("--layout-out", o.LayoutOut);
        if (o.Error is null && o.NoMidi && o.MidiIn is not null) o.Error = "--no-midi and --midi-in ask for opposite things; give one of them.";
        if (o.Error is null && o.Export is not null && o.ExportTo is null) o.Error = "--export needs --to FILE.wav or --to FILE.mid.";
        if (o.Error is null && o.Export is null && o.ExportTo is not null) o.Error = "--to goes with --export NAME.";
        if (o.Error is null && o.Export is null && o.Force) o.Error = "--force goes with --export NAME --to FILE.";
        return o;
    }

    /// <summary>Why a file cannot be written at <paramref name="path"/>, or null if it can: its folder must
    /// exist and take new files, and the path must not name a folder or a file that cannot be replaced.</summary>
    public static string? CheckWritableFile(string option, string path)
    {
        string full, folder;
        try
        {
            full = Path.GetFullPath(path);
            folder = Path.GetDirectoryName(full) ?? full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: \"{path}\" is not a usable file path.";
        }
        if (Directory.Exists(full)) return $"{option}: \"{path}\" is a folder; give a file name, for example {Path.Combine(path, "shot.png")}.";
        if (!Directory.Exists(folder)) return $"{option}: the folder {folder} does not exist.";
        try
        {
            if (File.Exists(full))
            {
                // Opened without truncating: the old file stays as it is until the new one is written.
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            }
            else
            {
                // A probe rather than the target itself, so a run that fails later leaves no empty file behind.
                var probe = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option}: cannot write {full}: {e.Message}";
        }
    }
}
