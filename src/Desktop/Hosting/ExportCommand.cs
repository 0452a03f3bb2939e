using System.Runtime.InteropServices;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Platform;
using Kestrom.Percussion.Songs.Export;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// <c>--export NAME --to FILE</c>: a saved take to a WAV or MIDI file, for scripts. No window and no sound
/// device; one line on standard output when done, one line on standard error when not, and an exit code a
/// script can tell apart.
/// </summary>
public static class ExportCommand
{
    public const int Done = 0;
    public const int Failed = 1;
    public const int MissingSong = 3;
    /// <summary>An unknown extension, a path that cannot be written, or an existing file without --force.</summary>
    public const int BadTarget = 4;
    /// <summary>The song's file is damaged or is no file of a song; nothing was written.</summary>
    public const int UnreadableSong = 5;

    public static int Run(CommandLineOptions options)
    {
        var places = PersistentPlaces.FromEnvironment(Program.AppId, options.DataDirectory);
        Logger.DevelopmentBuild = options.Development;
        try { Logger.OpenFile(places.LogFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The export itself does not need the log.
        }
        // Ctrl+C, a closed terminal or a kill: the render stops at its next frame and its temporary file is
        // removed, rather than the process dying with the file half written beside the target.
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext ctx) { ctx.Cancel = true; stop.Cancel(); }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        try
        {
            var preferences = OfflineKit.CopyOfPreferences(places.PreferencesFile);
            var result = TakeExport.Run(places, preferences, options.Export!, options.ExportTo!, _ => options.Force, cancel: stop.Token);
            Logger.Info(result.Message);
            switch (result.Outcome)
            {
                case ExportOutcome.Done:
                    Console.WriteLine(result.Message);
                    return Done;
                case ExportOutcome.MissingSong:
                    Console.Error.WriteLine(result.Message);
                    return MissingSong;
                case ExportOutcome.Cancelled:
                    Console.Error.WriteLine(result.Message);
                    return Failed;
                case ExportOutcome.UnreadableSong:
                    Console.Error.WriteLine(result.Message);
                    return UnreadableSong;
                case ExportOutcome.Exists:
                    Console.Error.WriteLine($"{result.Message} Add --force to replace it.");
                    return BadTarget;
                default:
                    Console.Error.WriteLine(result.Message);
                    return BadTarget;
            }
        }
        catch (Exception e)
        {
            Logger.Error($"The export stopped on an unexpected error: {e}");
            Console.Error.WriteLine($"The export failed: {e.Message}");
            return Failed;
        }
        finally
        {
            Logger.CloseFile();
        }
    }
}
