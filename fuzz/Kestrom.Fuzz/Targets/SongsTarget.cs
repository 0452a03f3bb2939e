using System.Text;
using Kestrom.Percussion.Utils;
using Kestrom.Utils;

namespace Kestrom.Fuzz.Targets;

/// <summary>
/// The "SongsManager" record as the songs list loads it on first use: the input (as UTF-8 text) under the key
/// "SongsManager", then <see cref="SongsManager.Instance"/>. Handled:
/// <list type="bullet">
/// <item>loading never throws, and leaves a list with no null songs;</item>
/// <item>an unreadable record is not lost: its text is kept under "SongsManager.damaged" and the list starts
/// empty; what is then stored under "SongsManager" reads back as a list;</item>
/// <item>a readable record gives a list that saves again, reads back the same (names and lengths), and whose
/// every named song <see cref="SongsManager.GetSong"/> finds.</item>
/// </list>
/// </summary>
internal sealed class SongsTarget : FuzzTarget
{
    public override string Name => "songs";

    public override void Setup() => GameRecords.Start();

    public override void Run(ReadOnlySpan<byte> input)
    {
        var store = GameRecords.Store;
        store.Clear();
        var text = Encoding.UTF8.GetString(input);
        store.SetString(SongsManager.PREFS_KEY, text);
        GameRecords.ForgetSongsList();

        var manager = SongsManager.Instance;
        Require(manager.songs is not null && manager.songs.All(s => s is not null), "the list is null or holds a null song");

        if (store.HasKey(SongsManager.DAMAGED_PREFS_KEY))
        {
            Require(store.GetString(SongsManager.DAMAGED_PREFS_KEY) == text, "the unreadable record was not kept whole");
            Require(manager.songs!.Count == 0, "an unreadable record gave songs");
        }
        foreach (var song in manager.songs!)
            if (song.songName is { } name) Require(manager.GetSong(name) is not null, "a listed song is not found by its name");

        manager.Save();
        var back = store.GetString(SongsManager.PREFS_KEY).XmlDeserializeFromString<List<Song>>();
        Require(back.Count == manager.songs.Count, "the saved list has a different length");
        for (int i = 0; i < back.Count; i++)
            Require(GameRecords.LineFeeds(back[i].songName) == GameRecords.LineFeeds(manager.songs[i].songName) && back[i].songTime == manager.songs[i].songTime,
                "a song changes when the list is saved and read back");
    }
}
