using System.Globalization;
using Kestrom.Audio;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.SongFile;

/// <summary>
/// The song file against Mono's BinaryFormatter (tools/NrbfInterop, output committed under
/// Fixtures/SongFiles): what it writes, we read exactly; what we write, it reads exactly; and our writer
/// still writes the very files it read.
/// </summary>
public sealed class SongFileInteropTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "SongFiles");

    public static TheoryData<string> Cases() => new()
    {
        "empty", "three-hits", "capacity-10", "capacity-300", "with-removals", "thousand-hits", "odd-floats",
    };

    /// <summary>The hit lines of the text form, "NUMBER NAME BITS VALUE": the first line is the list's counters.</summary>
    private static string[] HitLines(string file) =>
        File.ReadAllLines(Path.Combine(Fixtures, file)).Skip(1).Where(l => l.Length > 0).ToArray();

    private static string Line(Drum hit) => string.Create(CultureInfo.InvariantCulture,
        $"{(int)hit.DrumNumber} {hit.DrumNumber} {BitConverter.SingleToInt32Bits(hit.TimeStamp):x8}");

    private static List<Drum> HitsOf(string name) => HitLines(Path.Combine("mono", name + ".txt")).Select(l =>
    {
        var f = l.Split(' ');
        return new Drum((SoundNames)int.Parse(f[0], CultureInfo.InvariantCulture),
            BitConverter.Int32BitsToSingle(int.Parse(f[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
    }).ToList();

    // Sound and float bits, not the printed value: -0 and 0, or two floats one bit apart, must not pass as equal.
    private static string[] Lines(IEnumerable<Drum> hits) => hits.Select(Line).ToArray();

    private static string[] WithoutPrintedValue(IEnumerable<string> lines) =>
        lines.Select(l => string.Join(' ', l.Split(' ').Take(3))).ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryFileMonoWroteReadsBackExactly(string name)
    {
        var hits = SongFileReader.Read(File.ReadAllBytes(Path.Combine(Fixtures, "mono", name + ".bin")), out var repairs);

        Assert.Null(repairs);
        Assert.Equal(WithoutPrintedValue(HitLines(Path.Combine("mono", name + ".txt"))), Lines(hits));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void MonoReadsBackExactlyWhatOurWriterWrites(string name)
    {
        var hits = HitsOf(name);

        // The committed file Mono read is still what the writer produces, so its reading stays valid.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Fixtures, "ours", name + ".data")), SongFileWriter.ToBytes(hits));
        Assert.Equal(Lines(hits), WithoutPrintedValue(HitLines(Path.Combine("ours", name + ".mono.txt"))));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("three-hits")]
    [InlineData("thousand-hits")]
    [InlineData("odd-floats")]
    public void ForAListBuiltHitByHitOurFileIsByteForByteWhatBinaryFormatterWrites(string name)
    {
        Assert.Equal(File.ReadAllBytes(Path.Combine(Fixtures, "mono", name + ".bin")), SongFileWriter.ToBytes(HitsOf(name)));
    }

    [Fact]
    public void TheThreeHitFixtureHoldsTheRecordedHits()
    {
        var hits = SongFileReader.Read(File.ReadAllBytes(Path.Combine(Fixtures, "mono", "three-hits.bin")), out _);

        Assert.Equal([(SoundNames.Kick1, 0.5f), (SoundNames.SnareDrum1, 0.25f), (SoundNames.Kick1, 1.25f)],
            hits.Select(h => (h.DrumNumber, h.TimeStamp)));
    }

    [Fact]
    public void TheFilesNameTheLibraryAndClassesTheGameIsBuiltWith()
    {
        // Every saved file names these; moving a type or renaming the assembly would not change the files
        // already on users' disks.
        Assert.Equal("Kestrom.Percussion", typeof(Drum).Assembly.GetName().Name);
        Assert.Equal("Kestrom.Percussion", typeof(SoundNames).Assembly.GetName().Name);
        Assert.Equal("Kestrom.Percussion.Utils.Drum", typeof(Drum).FullName);
        Assert.Equal("Kestrom.Audio.SoundNames", typeof(SoundNames).FullName);
        Assert.Equal(SongFileWriter.LibraryName, typeof(Drum).Assembly.GetName().Name + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        Assert.Equal(["DrumNumber", "TimeStamp"], typeof(Drum).GetFields().Select(f => f.Name));
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(SoundNames)));
    }
}
