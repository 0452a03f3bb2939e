using System.Globalization;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;
using Kestrom.Percussion.Songs.RecordedList;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Songs.RecordedList;

/// <summary>One row of the recorded-songs list: the song's name and its length. The row's object is named
/// after the song, and its buttons are its direct children, so a button's parent names the song.</summary>
public class RecordedSong : Component
{
    private string songName = "";
    private TextLabel? name;
    private TextLabel? time;

    public string SongName { get => songName; set => songName = value; }

    private new TextLabel? Name => name ??= SceneObject.Find(RecordedListPaths.RowName)?.GetComponent<TextLabel>();

    private TextLabel? Time => time ??= SceneObject.Find(RecordedListPaths.RowTime)?.GetComponent<TextLabel>();

    public void Init(Song song)
    {
        songName = song.songName ?? "";
        if (Name is { } n) n.Text = songName;
        if (Time is { } t) t.Text = TimeLabel(song.songTime);
    }

    /// <summary>The list's time format: "0", the whole minutes, ":", the seconds as two digits (75 s read
    /// 01:15). A negative length, which no recording makes, reads as 0 rather than as "0-1:-05".</summary>
    public static string TimeLabel(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return "0" + (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
