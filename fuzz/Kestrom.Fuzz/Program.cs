using Kestrom.Fuzz;
using Kestrom.Fuzz.Targets;

// Kestrom.Fuzz TARGET afl                        under afl-fuzz (SharpFuzz's fork server; input on stdin)
// Kestrom.Fuzz TARGET replay PATH...             each file (or every file of a folder) once, with the verdict
// Kestrom.Fuzz TARGET random SEEDS COUNT [OUT] [TIMEOUT_MS]
//                                                COUNT mutations of the seed files, drawn by CsCheck, in process
// Kestrom.Fuzz seeds DIR                         writes the text seeds as the game and its store write them
var targets = new FuzzTarget[] { new PreferencesFileTarget(), new SettingsTarget(), new SongsTarget(), new SongFileTarget(), new WavTarget(), new OggTarget() };

if (args is ["seeds", var seedRoot]) return SeedWriter.Run(seedRoot);

if (args.Length < 2 || targets.FirstOrDefault(t => t.Name == args[0]) is not { } target)
{
    Console.Error.WriteLine($"usage: Kestrom.Fuzz {{{string.Join('|', targets.Select(t => t.Name))}}} {{afl | replay PATH... | random SEEDS COUNT [OUT] [TIMEOUT_MS]}}");
    return 2;
}

switch (args[1])
{
    case "afl":
        // Out of process: a hang or a process-killing fault (stack overflow) costs a restart of the child,
        // not the campaign. Instrumented code may run only once SharpFuzz has mapped the coverage memory, so
        // the target's setup waits for the first input.
        bool ready = false;
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            if (!ready) { target.Setup(); ready = true; }
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target.Run(copy.GetBuffer().AsSpan(0, (int)copy.Length));
        });
        return 0;
    case "replay":
        target.Setup();
        return Replay.Run(target, args.Skip(2));
    case "random" when args.Length >= 4:
        target.Setup();
        return RandomFuzzer.Run(target, args[2], long.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture),
            args.Length > 4 ? args[4] : Path.Combine("fuzz-out", target.Name),
            args.Length > 5 ? int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 1000);
    default:
        Console.Error.WriteLine($"unknown mode {args[1]}");
        return 2;
}
