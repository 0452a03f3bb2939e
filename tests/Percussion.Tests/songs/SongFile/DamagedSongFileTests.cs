using System.Text;
using Kestrom.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Hosting;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.SongFile;

/// <summary>
/// Song files are outside input: whatever lies in the folder, loading a song never throws, never hangs
/// and never allocates what the file merely declares; it answers the hits that can be replayed (or none)
/// with one error line.
/// </summary>
public sealed class DamagedSongFileTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static readonly Drum[] Three = { new(SoundNames.Kick1, 0.5f), new(SoundNames.SnareDrum1, 0.25f), new(SoundNames.Kick1, 1.25f) };

    private static byte[] Good(params Drum[] hits) => SongFileWriter.ToBytes(hits);

    /// <summary>The stream of <paramref name="hits"/> with its array's declared length replaced and a run of
    /// that many nulls (after the hits' references) in place of its entries' tail.</summary>
    private static byte[] WithArrayLength(int length, int size)
    {
        var bytes = Good().ToList();
        // BinaryArray record of object 3: type 7, id 3, single, rank 1, then the length.
        int at = IndexOf(bytes.ToArray(), new byte[] { 7, 3, 0, 0, 0, 0, 1, 0, 0, 0 }) + 10;
        bytes.RemoveRange(at, 4);
        bytes.InsertRange(at, BitConverter.GetBytes(length));
        var nulls = new List<byte> { 14 };
        nulls.AddRange(BitConverter.GetBytes(length));
        bytes.InsertRange(bytes.Count - 1, nulls);
        return SetSize(bytes.ToArray(), size);
    }

    /// <summary>The stream with the list's <c>_size</c> replaced.</summary>
    private static byte[] SetSize(byte[] bytes, int size)
    {
        // _items is the reference 9 3 0 0 0; _size follows it.
        int at = IndexOf(bytes, new byte[] { 9, 3, 0, 0, 0 }) + 5;
        BitConverter.GetBytes(size).CopyTo(bytes, at);
        return bytes;
    }

    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        // Same length, so the length prefixes stay right: a well-formed stream of another graph.
        Assert.Equal(from.Length, to.Length);
        var a = Encoding.UTF8.GetBytes(from);
        var b = Encoding.UTF8.GetBytes(to);
        var copy = (byte[])bytes.Clone();
        for (int i = IndexOf(copy, a); i >= 0; i = IndexOf(copy, a)) b.CopyTo(copy, i);
        return copy;
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] BinaryObjectStringRoot()
    {
        var s = new MemoryStream();
        using (var w = new BinaryWriter(s))
        {
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)6); w.Write(1); w.Write("Kick1 0.5");
            w.Write((byte)11);
        }
        return s.ToArray();
    }

    public static TheoryData<string, byte[], (SoundNames, float)[]> Files() => new()
    {
        { "empty file", Array.Empty<byte>(), [] },
        { "header only", Good(Three)[..17], [] },
        { "cut in the last hit", Good(Three)[..^6], [] },
        { "cut before the message end", Good(Three)[..^1], [] },
        { "random bytes", Random(1000, 7), [] },
        { "random bytes after a header", [.. Good(Three)[..17], .. Random(500, 8)], [] },
        { "a string, not a list", BinaryObjectStringRoot(), [] },
        { "a list of another class", Replace(Good(Three), "Utils.Drum", "Utils.Song"), [] },
        // The list is a List<Drum>, its array and entries are of another class (the name with its length prefix).
        { "hits of another class", Replace(Good(Three), "\u001dKestrom.Percussion.Utils.Drum", "\u001dKestrom.Percussion.Utils.Song"), [] },
        { "a declared array of two billion", WithArrayLength(int.MaxValue - 64, 0), [] },
        { "a size beyond the array", SetSize(Good(Three), 5), [] },
        { "a negative size", SetSize(Good(Three), -1), [] },
        { "sound 9999", Good(new((SoundNames)9999, 0.5f), new(SoundNames.Kick1, 0.25f)), [(SoundNames.Null, 0.5f), (SoundNames.Kick1, 0.25f)] },
        { "a negative sound", Good(new Drum((SoundNames)(-3), 0.5f)), [(SoundNames.Null, 0.5f)] },
        {
            "NaN, infinite and negative times",
            Good(new(SoundNames.Kick1, float.NaN), new(SoundNames.SnareDrum1, 0.25f), new(SoundNames.Ride1, float.PositiveInfinity),
                new(SoundNames.Crash1, -0.5f), new(SoundNames.TomHigh1, float.NegativeInfinity), new(SoundNames.Kick1, 1f)),
            [(SoundNames.SnareDrum1, 0.25f), (SoundNames.Kick1, 1f)]
        },
        // A whole, valid song with 5 MiB of padding behind it: the size alone refuses it.
        { "a 5 MiB file", [.. Good(Three), .. new byte[5 * 1024 * 1024]], [] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void ADamagedOrForeignFileGivesTheReplayableHitsOrNoneWithOneErrorLine(string what, byte[] content, (SoundNames, float)[] expected)
    {
        Directory.CreateDirectory(SongFiles.Folder);
        File.WriteAllBytes(Path.Combine(SongFiles.Folder, "Take.data"), content);

        var hits = SongFiles.Load("Take");

        Assert.Equal(expected, hits.Select(h => (h.DrumNumber, h.TimeStamp)));
        Assert.True(host.Log.Count(l => l.Level == LogLevel.Error) == 1, $"{what}: {string.Join(" | ", host.Log.Select(l => l.Text))}");
        Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Text.Contains("Take.data", StringComparison.Ordinal));
    }

    [Fact]
    public void AWideArrayThatIsOnlyNullsIsAValidEmptySong()
    {
        // Capacity is the writer's business: a list trimmed, grown or pre-sized is still the same song.
        Directory.CreateDirectory(SongFiles.Folder);
        File.WriteAllBytes(Path.Combine(SongFiles.Folder, "Roomy.data"), WithArrayLength(100_000, 0));

        Assert.Empty(SongFiles.Load("Roomy"));
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFifoInPlaceOfASongFileIsRefusedWithoutWaitingForAWriter()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(SongFiles.Folder);
        var fifo = Path.Combine(SongFiles.Folder, "Pipe.data");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo])) mkfifo.WaitForExit();

        Assert.Empty(SongFiles.Load("Pipe"));
        Assert.Single(host.Log, l => l.Level == LogLevel.Error);
    }
}
