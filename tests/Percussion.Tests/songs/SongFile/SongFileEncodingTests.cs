using Kestrom.Audio;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Tests.Songs.SongFile;

/// <summary>
/// The reader takes any valid MS-NRBF encoding of a song's graph, not only the one our writer and
/// BinaryFormatter produce: the streams here are built record by record in the other legal shapes.
/// </summary>
public sealed class SongFileEncodingTests
{
    private static readonly (SoundNames, float)[] Expected = [(SoundNames.Kick1, 0.5f), (SoundNames.SnareDrum1, 0.25f), (SoundNames.Kick1, 1.25f)];

    /// <summary>Writes MS-NRBF records one by one (record and type numbers as the format defines them).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable",
        Justification = "A writer over a memory stream holds nothing to release; the builder is used in one expression.")]
    private sealed class Records
    {
        private readonly MemoryStream stream = new();
        private readonly BinaryWriter w;

        public Records(int rootId)
        {
            w = new BinaryWriter(stream);
            w.Write((byte)0); w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0);
        }

        public Records Library(int id, string name) { w.Write((byte)12); w.Write(id); w.Write(name); return this; }

        /// <summary>The list as a system class with members and types; <c>_items</c> refers to <paramref name="arrayId"/>.</summary>
        public Records List(int id, string drumLibrary, int drumLibraryId, int arrayId, int size, int version)
        {
            w.Write((byte)4); w.Write(id);
            w.Write($"System.Collections.Generic.List`1[[Kestrom.Percussion.Utils.Drum, {drumLibrary}]]");
            w.Write(3); w.Write("_items"); w.Write("_size"); w.Write("_version");
            w.Write((byte)4); w.Write((byte)0); w.Write((byte)0);
            w.Write("Kestrom.Percussion.Utils.Drum[]"); w.Write(drumLibraryId);
            w.Write((byte)8); w.Write((byte)8);
            return Ref(arrayId).Int(size).Int(version);
        }

        public Records BinaryArrayOfDrums(int id, int length, int libraryId)
        {
            w.Write((byte)7); w.Write(id); w.Write((byte)0); w.Write(1); w.Write(length);
            w.Write((byte)4); w.Write("Kestrom.Percussion.Utils.Drum"); w.Write(libraryId);
            return this;
        }

        public Records ArraySingleObject(int id, int length) { w.Write((byte)16); w.Write(id); w.Write(length); return this; }

        public Records Ref(int id) { w.Write((byte)9); w.Write(id); return this; }
        public Records Null() { w.Write((byte)10); return this; }
        public Records Nulls256(byte count) { w.Write((byte)13); w.Write(count); return this; }
        public Records Nulls(int count) { w.Write((byte)14); w.Write(count); return this; }
        public Records Int(int value) { w.Write(value); return this; }

        /// <summary>A hit with its full class record and its sound as a nested value record of its own.</summary>
        public Records Drum(int id, int libraryId, int soundId, SoundNames sound, float time)
        {
            w.Write((byte)5); w.Write(id); w.Write("Kestrom.Percussion.Utils.Drum");
            w.Write(2); w.Write("DrumNumber"); w.Write("TimeStamp");
            w.Write((byte)4); w.Write((byte)0); w.Write("Kestrom.Audio.SoundNames"); w.Write(libraryId); w.Write((byte)11);
            w.Write(libraryId);
            w.Write((byte)5); w.Write(soundId); w.Write("Kestrom.Audio.SoundNames");
            w.Write(1); w.Write("value__"); w.Write((byte)0); w.Write((byte)8); w.Write(libraryId);
            w.Write((int)sound); w.Write(time);
            return this;
        }

        /// <summary>A hit that refers back to an earlier hit's and sound's class metadata.</summary>
        public Records DrumWithId(int id, int drumMetadata, int soundId, int soundMetadata, SoundNames sound, float time)
        {
            w.Write((byte)1); w.Write(id); w.Write(drumMetadata);
            w.Write((byte)1); w.Write(soundId); w.Write(soundMetadata);
            w.Write((int)sound); w.Write(time);
            return this;
        }

        public byte[] End()
        {
            w.Write((byte)11);
            w.Flush();
            return stream.ToArray();
        }
    }

    private const string Ours = SongFileWriter.LibraryName;

    public static TheoryData<string, byte[]> Encodings() => new()
    {
        {
            "every hit with its own full class record, ids far apart and out of order",
            new Records(70).Library(9, Ours).List(70, Ours, 9, 500, 3, 0)
                .BinaryArrayOfDrums(500, 3, 9).Ref(41).Ref(12).Ref(1000)
                .Drum(41, 9, 2, SoundNames.Kick1, 0.5f).Drum(12, 9, 3, SoundNames.SnareDrum1, 0.25f).Drum(1000, 9, 4, SoundNames.Kick1, 1.25f)
                .End()
        },
        {
            "the hits inline in the array, not referenced",
            new Records(1).Library(2, Ours).List(1, Ours, 2, 3, 3, 3)
                .BinaryArrayOfDrums(3, 3, 2)
                .Drum(4, 2, -5, SoundNames.Kick1, 0.5f).DrumWithId(6, 4, -7, -5, SoundNames.SnareDrum1, 0.25f).DrumWithId(8, 4, -9, -5, SoundNames.Kick1, 1.25f)
                .End()
        },
        {
            "an object array holding the hits",
            new Records(1).Library(2, Ours).List(1, Ours, 2, 3, 3, 3)
                .ArraySingleObject(3, 3).Ref(4).Ref(5).Ref(6)
                .Drum(4, 2, -7, SoundNames.Kick1, 0.5f).DrumWithId(5, 4, -8, -7, SoundNames.SnareDrum1, 0.25f).DrumWithId(6, 4, -9, -7, SoundNames.Kick1, 1.25f)
                .End()
        },
        {
            "another library short name and version",
            new Records(1).Library(2, "Kestrom.Game, Version=2.1.0.0, Culture=neutral, PublicKeyToken=null")
                .List(1, "Kestrom.Game, Version=2.1.0.0, Culture=neutral, PublicKeyToken=null", 2, 3, 3, 77)
                .BinaryArrayOfDrums(3, 4, 2).Ref(4).Ref(5).Ref(6).Null()
                .Drum(4, 2, -7, SoundNames.Kick1, 0.5f).DrumWithId(5, 4, -8, -7, SoundNames.SnareDrum1, 0.25f).DrumWithId(6, 4, -9, -7, SoundNames.Kick1, 1.25f)
                .End()
        },
        {
            "a capacity of 600 in mixed null runs and a negative version",
            new Records(1).Library(2, Ours).List(1, Ours, 2, 3, 3, -12345)
                .BinaryArrayOfDrums(3, 600, 2).Ref(4).Ref(5).Ref(6).Nulls256(255).Null().Nulls(300).Nulls256(41)
                .Drum(4, 2, -7, SoundNames.Kick1, 0.5f).DrumWithId(5, 4, -8, -7, SoundNames.SnareDrum1, 0.25f).DrumWithId(6, 4, -9, -7, SoundNames.Kick1, 1.25f)
                .End()
        },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void AnyValidEncodingOfTheGraphReadsAsTheSameHits(string what, byte[] stream)
    {
        var hits = SongFileReader.Read(stream, out var repairs);

        Assert.True(repairs is null, $"{what}: {repairs}");
        var read = hits.Select(h => (h.DrumNumber, h.TimeStamp)).ToArray();
        Assert.True(Expected.SequenceEqual(read), $"{what}: {string.Join(", ", read)}");
    }

    [Fact]
    public void AHitReferencedTwiceIsPlayedAtEachPlace()
    {
        var stream = new Records(1).Library(2, Ours).List(1, Ours, 2, 3, 3, 3)
            .BinaryArrayOfDrums(3, 3, 2).Ref(4).Ref(5).Ref(4)
            .Drum(4, 2, -7, SoundNames.Kick1, 0.5f).DrumWithId(5, 4, -8, -7, SoundNames.SnareDrum1, 0.25f)
            .End();

        var hits = SongFileReader.Read(stream, out _);

        Assert.Equal([(SoundNames.Kick1, 0.5f), (SoundNames.SnareDrum1, 0.25f), (SoundNames.Kick1, 0.5f)], hits.Select(h => (h.DrumNumber, h.TimeStamp)));
        Assert.NotSame(hits[0], hits[2]); // each place its own hit: the player may change one without the other
    }

    [Fact]
    public void HitsBeyondTheListsSizeAreNotPartOfTheSong()
    {
        // The array may hold stale entries past _size (a list that was cleared without trimming).
        var stream = new Records(1).Library(2, Ours).List(1, Ours, 2, 3, 1, 9)
            .BinaryArrayOfDrums(3, 4, 2).Ref(4).Ref(5).Nulls256(2)
            .Drum(4, 2, -7, SoundNames.Kick1, 0.5f).DrumWithId(5, 4, -8, -7, SoundNames.Crash1, 3f)
            .End();

        Assert.Equal([(SoundNames.Kick1, 0.5f)], SongFileReader.Read(stream, out _).Select(h => (h.DrumNumber, h.TimeStamp)));
    }

    [Fact]
    public void AListInsideItsOwnArrayOrAReferenceToNothingIsDamageNotAHang()
    {
        var cycle = new Records(1).Library(2, Ours).List(1, Ours, 2, 3, 2, 2)
            .BinaryArrayOfDrums(3, 2, 2).Ref(4).Ref(1)
            .Drum(4, 2, -7, SoundNames.Kick1, 0.5f)
            .End();
        var dangling = new Records(1).Library(2, Ours).List(1, Ours, 2, 3, 1, 1)
            .BinaryArrayOfDrums(3, 1, 2).Ref(99)
            .End();

        Assert.Throws<InvalidDataException>(() => SongFileReader.Read(cycle, out _));
        Assert.Throws<InvalidDataException>(() => SongFileReader.Read(dangling, out _));
    }
}
