using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Utils;
using Kestrom.Utils;

namespace Kestrom.Fuzz;

/// <summary>
/// Writes the text seeds the way the game writes them: the records by the game's own serializer, and a
/// preferences file by the store itself. (The audio seeds are real files copied by run.sh's notes.)
/// </summary>
internal static class SeedWriter
{
    public static int Run(string root)
    {
        GameRecords.Start();
        var settings = new Settings();
        settings.ResetSettings();
        settings.SetValue(Settings.SettingsValuesNames.MasterVolume, 0.5f);
        var settingsText = settings.XmlSerializeToString();
        var songs = new List<Song> { new() { songName = "Beat", songTime = 12 }, new() { songName = "Groove 2", songTime = 240 } };
        var songsText = songs.XmlSerializeToString();

        Write(Path.Combine(root, "settings", "defaults-half-volume.xml"), settingsText);
        Write(Path.Combine(root, "songs", "two-songs.xml"), songsText);

        var prefsDir = Path.Combine(root, "prefs");
        Directory.CreateDirectory(prefsDir);
        var path = Path.Combine(prefsDir, "preferences.xml");
        File.Delete(path);
        var store = new XmlFilePreferencesStore(path);
        store.SetString("Settings", settingsText);
        store.SetString("SongsManager", songsText);
        store.SetString("Note", "line one\r\nline two & <three>");
        store.Save();
        store.FlushIfDue(force: true);
        Console.WriteLine($"seeds written under {root}");
        return 0;
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
