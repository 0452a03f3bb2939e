using System.Text.RegularExpressions;
using System.Xml.Linq;
using Kestrom.Audio;
using Kestrom.EndToEnd.Kit;
using Kestrom.EndToEnd.Support;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;
using Xunit.Abstractions;

namespace Kestrom.EndToEnd;

/// <summary>
/// A take under way when the kit is ended without a question about it: a closed terminal (SIGHUP), a
/// session's end (SIGTERM), the display connection lost (Xlib calls exit()), the exit popup's Exit. The take is on disk afterwards under an
/// automatic name, listed in the songs list, with every hit, and the log says so.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class UnnamedTakeEndToEndTests(ITestOutputHelper output)
{
    private const string RecordButton = "TopPanel/RecordingPanel/UIRecordingButton";
    private const string ExitButton = "ExitPopup/FullScreenPopup/Exit";

    private static readonly string[] Take = ["DrumKick", "DrumSnare", "DrumKick", "DrumKick", "DrumSnare", "DrumHiHat"];

    [EndToEndFact]
    public void ATakeUnderWayIsSavedWhenTheTerminalCloses() =>
        EndMidTake("sighup", kit => kit.Kit.Signal(1), cleanExit: true);

    [EndToEndFact]
    public void ATakeUnderWayIsSavedWhenTheSessionEnds() =>
        EndMidTake("sigterm", kit => kit.Kit.Signal(15), cleanExit: true);

    [EndToEndFact]
    public void ATakeUnderWayIsSavedWhenTheDisplayConnectionIsLost() =>
        // The X server closes the kit's connection, as when it stops; Xlib then ends the process with exit().
        EndMidTake("display", kit => XDo.Run(TimeSpan.FromSeconds(10), "windowkill", kit.Window.Window).Succeeded, cleanExit: false);

    [EndToEndFact]
    public void ATakeUnderWayIsSavedWhenThePlayerLeavesThroughTheExitPopup() =>
        // Escape during a take asks whether to leave, not whether to drop the take.
        EndMidTake("exit", kit =>
        {
            if (!kit.Window.Key("Escape").Succeeded) return false;
            kit.WaitForEntry(ExitButton, shown: true);
            RealTime.Pause(TimeSpan.FromMilliseconds(400)); // the popup's opening clip moves its buttons
            return kit.Click(ExitButton).Succeeded;
        }, cleanExit: true);

    private void EndMidTake(string name, Func<KitSession, bool> end, bool cleanExit)
    {
        TestEnvironment.Require(needsInput: true);
        using var kit = KitSession.Start(output, "take-" + name);
        kit.WaitUntilReady();
        kit.Click(RecordButton);
        RealTime.Pause(TimeSpan.FromMilliseconds(400));
        foreach (var pad in Take)
        {
            var key = kit.PressKey(StartingKit.Pad(pad));
            if (!key.Sent.Succeeded)
                kit.Fail($"pressing {pad}'s key failed: {key.Sent}");
            RealTime.Pause(TimeSpan.FromMilliseconds(150));
        }
        RealTime.Pause(TimeSpan.FromMilliseconds(300));

        if (!end(kit))
            kit.Fail($"ending the kit ({name}) failed");
        if (!kit.WaitForExit(TimeSpan.FromSeconds(20)))
            kit.Fail($"the kit did not end within 20 s ({name})");
        if (cleanExit && kit.Kit.ExitCode != 0)
            kit.Fail($"the kit ended with code {kit.Kit.ExitCode} ({name})");

        var songs = Path.Combine(kit.DataDir, SongFiles.FolderName);
        var files = Directory.Exists(songs) ? Directory.GetFiles(songs, "Take *.data") : [];
        if (files.Length != 1)
            kit.Fail($"expected one take's song file in {songs}, found {files.Length}");
        var songName = Path.GetFileNameWithoutExtension(files[0]);
        var hits = SongFileReader.Read(File.ReadAllBytes(files[0]), out _);
        var sounds = hits.Select(h => h.DrumNumber).ToArray();
        SoundNames[] expected = [SoundNames.Kick1, SoundNames.SnareDrum1, SoundNames.Kick1, SoundNames.Kick1, SoundNames.SnareDrum1];
        if (sounds.Length != Take.Length || !sounds.Take(5).SequenceEqual(expected))
            kit.Fail($"the take \"{songName}\" holds {string.Join(", ", sounds)}, not the {Take.Length} hits played");
        if (!Listed(kit.DataDir).Contains(songName))
            kit.Fail($"the songs list does not name \"{songName}\": {string.Join(", ", Listed(kit.DataDir))}");
        var log = File.ReadAllText(Path.Combine(kit.DataDir, "kestrom-percussion.log"));
        if (!log.Contains($"are saved as the song \"{songName}\"", StringComparison.Ordinal))
            kit.Fail($"the log does not say the take was saved as \"{songName}\"");
        kit.Passed();
    }

    /// <summary>The names in the songs list the preferences file holds, as the next start reads it.</summary>
    private static List<string> Listed(string dataDir)
    {
        var prefs = XDocument.Load(Path.Combine(dataDir, "preferences.xml"));
        var list = prefs.Root!.Elements("entry").FirstOrDefault(e => (string?)e.Attribute("key") == SongsManager.PREFS_KEY)?.Value ?? "";
        return Regex.Matches(list, "<songName>(.*?)</songName>").Select(m => m.Groups[1].Value).ToList();
    }
}
