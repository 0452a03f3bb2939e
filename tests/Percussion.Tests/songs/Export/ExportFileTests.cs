/*
 * Checks what ExportFile.Write does to the folder around its target: which temporary files it
 * clears away, and what happens when another file takes the target's name during the write. Each
 * test has its own folder and its own headless host, whose log is read for the cleanup's message.
 */
using Kestrom.Engine.Hosting;
using Kestrom.Percussion.Songs.Export;

namespace Kestrom.Percussion.Tests.Songs.Export;

/// <summary>The exported file's own write: what it leaves in the folder, and a race for one target.</summary>
public sealed class ExportFileTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("kestrom-exportfile-").FullName;

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(folder, name);

    /// <summary>
    /// The age is set after the text is written, since writing would put the file's time back to
    /// now.
    /// </summary>
    private string Leftover(string name, TimeSpan age)
    {
        var path = In(name);
        File.WriteAllText(path, "half a take");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
        return path;
    }

    [Fact]
    public void AnExportRemovesOurTemporaryFilesLeftByAKilledRunAndNothingElse()
    {
        // Name and age both count. The first file has the export's name pattern and is two days
        // old; the second has the pattern but may belong to an export still running; the third is
        // the oldest but has no identifier in its name.
        var stale = Leftover($".take.wav.{Guid.NewGuid():N}.exporting", TimeSpan.FromDays(2));
        var running = Leftover($".other.wav.{Guid.NewGuid():N}.exporting", TimeSpan.FromMinutes(1));
        var persons = Leftover(".notes.old.exporting", TimeSpan.FromDays(30));

        ExportFile.Write(In("beat.mid"), overwrite: false, s => s.WriteByte(1));

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(persons));
        Assert.True(host.Logged("an export's temporary file left by a run that was stopped"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileThatAppearsAtTheTargetMeanwhileIsReplacedOnlyWhenTheExportMayReplace(bool mayReplace)
    {
        var target = In("beat.mid");
        void WriteWhileAnotherExportFinishes(Stream s)
        {
            s.WriteByte(1);
            // The target appears only once the write has begun, so the clash comes at the end.
            File.WriteAllText(target, "the other export's");
        }

        if (mayReplace) ExportFile.Write(target, overwrite: false, WriteWhileAnotherExportFinishes, () => true);
        else Assert.ThrowsAny<IOException>(() => ExportFile.Write(target, overwrite: false, WriteWhileAnotherExportFinishes, () => false));

        Assert.Equal(mayReplace ? 1 : "the other export's".Length, new FileInfo(target).Length);
        // No temporary file may stay behind, even when the write is refused.
        Assert.Equal(["beat.mid"], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
    }
}
