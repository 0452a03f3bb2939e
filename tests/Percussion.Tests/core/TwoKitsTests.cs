/*
 * Checks that two kits running at once in one process keep their game state, songs, settings and
 * log lines apart, although the code reaches most of these through static members. Run wraps each
 * session in a thread; there Play records twenty taps on one pad, saves the take as a song,
 * changes a setting and returns a Session snapshot, which the test compares after both threads
 * have joined. The threads meet at a shared Barrier, which each must signal equally often, 22
 * times here, or one would be left waiting.
 */
using Kestrom.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Percussion.Kit;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Tests.Songs;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Core;

/// <summary>Two kits in one process, each on a thread of its own, played and recorded at the same time.</summary>
public sealed class TwoKitsTests
{
    private sealed record Session(
        GameManager Game, SongsManager Songs, string[] SongNames, string[] PadsHeard, SoundNames[] Take,
        int SoundSet, string[] SessionLines, int SettingsChanges);

    /// <summary>A player's session: a sound set of their own, a take of taps on one pad, saved; every step
    /// taken in lockstep with the other kit's thread, so the two really run at once.</summary>
    private static Session Play(string name, string pad, int soundSet, Barrier together)
    {
        using var kit = new SongKit(before: s => s.SetValue(Settings.SettingsValuesNames.SoundSet, soundSet));
        int settingsChanges = 0;
        // Subscribed after the kit is built, so setting the sound set in its before step is not
        // counted. The tempo change below is the one change expected; a count of 2 would mean that
        // the other kit's change had arrived here too.
        Settings.OnSettingsChange += () => settingsChanges++;
        together.SignalAndWait();

        kit.StartRecordingAt(kit.Now + 0.1);
        for (int i = 0; i < 20; i++)
        {
            together.SignalAndWait();
            kit.TapAt(kit.Now + 0.05, pad);
        }
        kit.Recorder.StopRecording();
        var take = kit.Recorder.GetRecorderData().ToList();
        SongFiles.Write(name, take);
        SongsManager.Instance.AddSong(new Song(name, take, 1));
        Settings.Instance!.SetValue(Settings.SettingsValuesNames.MetronomeTempo, 60 + soundSet);
        Logger.Info($"session {name} saved");
        // Both kits have saved and logged before either reads its state, so anything leaked from
        // the other kit would show in the snapshot.
        together.SignalAndWait();

        return new Session(GameManager.Instance!, SongsManager.Instance,
            SongsManager.Instance.songs.Select(s => s.songName!).ToArray(),
            kit.Kit.Hits.Select(h => h.Pad).Distinct().ToArray(),
            take.Select(d => d.DrumNumber).Distinct().ToArray(),
            Settings.Instance!.GetIntValue(Settings.SettingsValuesNames.SoundSet),
            kit.Kit.Host.Log.Where(l => l.Text.StartsWith("session ", StringComparison.Ordinal)).Select(l => l.Text).ToArray(),
            settingsChanges);
    }

    [Fact]
    public void TwoKitsPlayingAndRecordingAtOnceShareNoGameStateAndNoLog()
    {
        using var together = new Barrier(2);
        Session? a = null, b = null;
        Exception? failure = null;
        Thread Run(Func<Session> session, Action<Session> keep) => new(() =>
        {
            // An exception escaping a thread would end the whole test process, so it is kept for
            // the test's own thread to report.
            try { keep(session()); }
            catch (Exception e)
            {
                failure ??= e;
                together.RemoveParticipant(); // the other thread must not wait for this one forever
            }
        });
        var first = Run(() => Play("First take", DrumsGUIManager.KickName, 1, together), s => a = s);
        var second = Run(() => Play("Second take", DrumsGUIManager.SnareName, 2, together), s => b = s);
        first.Start();
        second.Start();
        first.Join();
        second.Join();

        // This comes first because after a failure a or b is still null, and the asserts below
        // would hide the real cause.
        Assert.Null(failure);
        Assert.NotSame(a!.Game, b!.Game);
        Assert.NotSame(a.Songs, b.Songs);
        Assert.Equal(["First take"], a.SongNames);
        Assert.Equal(["Second take"], b.SongNames);
        Assert.Equal([DrumsGUIManager.KickName], a.PadsHeard);
        Assert.Equal([DrumsGUIManager.SnareName], b.PadsHeard);
        Assert.Single(a.Take);
        Assert.Single(b.Take);
        Assert.NotEqual(a.Take, b.Take);
        Assert.Equal((1, 2), (a.SoundSet, b.SoundSet));
        Assert.Equal(["session First take saved"], a.SessionLines);
        Assert.Equal(["session Second take saved"], b.SessionLines);
        Assert.Equal((1, 1), (a.SettingsChanges, b.SettingsChanges));
    }
}
