/*
 * Checks how the user's music folder is found from the XDG user-dirs file and how the kit's own
 * subfolder is placed in it. Each case builds a home under the temp directory with a random name,
 * writes the configuration there, hands both paths to UserMusicFolder, and deletes the whole home
 * at the end.
 */
using Kestrom.Percussion.Songs.RecordedList;

namespace Kestrom.Percussion.Tests.Songs.RecordedList;

public sealed class UserMusicFolderTests
{
    /// <summary>
    /// The cases also fix the reading rules: a commented line is ignored, the last of two entries
    /// wins, $HOME is expanded but another variable is not, and a relative path is not accepted.
    /// </summary>
    [Theory]
    // No user-dirs file, or one without a usable music folder: ~/Music.
    [InlineData(null, "Music")]
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desktop\"", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/\"", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"Musik\"", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"$XDG_DATA_HOME/music\"", "Music")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Mu\u0000sik\"", "Music")] // damaged: no path holds a NUL
    [InlineData("# XDG_MUSIC_DIR=\"$HOME/Old\"\nXDG_MUSIC_DIR=\"$HOME/Musik\"", "Musik")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Musik\"\nXDG_MUSIC_DIR=\"$HOME/Audio/Songs\"", "Audio/Songs")]
    [InlineData("XDG_MUSIC_DIR=\"/ABSOLUTE/Tunes\"", "/ABSOLUTE/Tunes")]
    public void TheFolderIsTheUsersMusicFolderFromUserDirsWithTheKitsOwnInIt(string? userDirs, string expected)
    {
        var home = Path.Combine(Path.GetTempPath(), "kestrom-home-" + Guid.NewGuid().ToString("N"));
        var config = Path.Combine(home, "cfg");
        try
        {
            Directory.CreateDirectory(config);
            // "/ABSOLUTE" is swapped for a folder inside the temporary home, so that an absolute
            // path can be tested and later removed with the rest.
            var absolute = Path.Combine(home, "abs");
            if (userDirs is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs.Replace("/ABSOLUTE", absolute, StringComparison.Ordinal));
            var folder = new UserMusicFolder(home, config);

            // For the absolute case the prefix is cut off and replaced: "/ABSOLUTE/Tunes" becomes
            // the absolute folder plus "/Tunes". Other expectations are relative to the home.
            var music = expected.StartsWith("/ABSOLUTE", StringComparison.Ordinal) ? absolute + expected["/ABSOLUTE".Length..] : Path.Combine(home, expected);
            Assert.Equal(Path.Combine(music, "Kestrom Percussion"), folder.Path);
            // Reading Path must leave the disk alone; Ensure is the call that creates the folder,
            // and it returns the same path.
            Assert.False(Directory.Exists(folder.Path));
            Assert.Equal(folder.Path, folder.Ensure());
            Assert.True(Directory.Exists(folder.Path));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void WithoutAConfigFolderTheUserDirsFileIsReadFromDotConfig()
    {
        var home = Path.Combine(Path.GetTempPath(), "kestrom-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_MUSIC_DIR=\"$HOME/Muziek\"\n");
            // With null as the configuration folder, the file is looked up in .config under the
            // given home. "Muziek" differs from the default "Music", so a missed file would show.
            Assert.Equal(Path.Combine(home, "Muziek", "Kestrom Percussion"), new UserMusicFolder(home, null).Path);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
