using System.Text;
using Kestrom.Audio;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Songs.SongFile;

/// <summary>
/// Writes a song's hits as the MS-NRBF stream that .NET's BinaryFormatter writes for a
/// <c>List&lt;Drum&gt;</c>, record for record, so every song file reads back in any MS-NRBF reader:
/// <list type="number">
/// <item>the header, naming the list (object 1) as the root;</item>
/// <item>the library record of <see cref="LibraryName"/> (id 2), before its first use;</item>
/// <item>the list as a system class with members and types: <c>_items</c> (a reference to the array),
/// <c>_size</c>, <c>_version</c>;</item>
/// <item>the array (object 3) as a single-dimensional binary array of the hit class, its entries
/// references to the hits, with the unused capacity as null records;</item>
/// <item>the first hit with its full class record, the later ones as class-with-id records pointing back
/// at it; in each, the <see cref="SoundNames"/> value nested as a value record with its one member
/// <c>value__</c>, with a negative id as BinaryFormatter gives a value written inside its owner;</item>
/// <item>the message end.</item>
/// </list>
/// The array is as long as <see cref="List{T}"/> grows it when hits are added one by one (4, 8, 16, ...;
/// 0 for no hits) and <c>_version</c> is the number of hits: the list the recorder built, as it would be
/// serialised. The output depends on nothing but the hits, so a test can pin it byte for byte.
/// </summary>
public static class SongFileWriter
{
    /// <summary>The library every song file names for <see cref="Drum"/> and <see cref="SoundNames"/>. Fixed
    /// for good: changing the assembly's name would not change files already saved.</summary>
    public const string LibraryName = "Kestrom.Percussion, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ListClassName = "System.Collections.Generic.List`1[[" + DrumClassName + ", " + LibraryName + "]]";
    public const string DrumClassName = "Kestrom.Percussion.Utils.Drum";
    public const string SoundNamesClassName = "Kestrom.Audio.SoundNames";

    // Record types, binary types and primitive types, numbered as MS-NRBF numbers them.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11,
        BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14;
    private const byte BinaryTypePrimitive = 0, BinaryTypeClass = 4;
    private const byte PrimitiveInt32 = 8, PrimitiveSingle = 11;
    private const byte BinaryArraySingle = 0;

    private const int ListId = 1, LibraryId = 2, ArrayId = 3, FirstHitId = 4;

    /// <summary>The array length <see cref="List{T}"/> reaches when <paramref name="count"/> items are added one by one.</summary>
    public static int CapacityFor(int count)
    {
        if (count == 0) return 0;
        long capacity = 4;
        while (capacity < count) capacity *= 2;
        return (int)Math.Min(capacity, Array.MaxLength);
    }

    /// <summary>The whole stream for <paramref name="hits"/>. Throws <see cref="ArgumentException"/> for a
    /// missing hit: a null entry would be written as a hole that no player can replay.</summary>
    public static byte[] ToBytes(IReadOnlyList<Drum> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        for (int i = 0; i < hits.Count; i++)
            if (hits[i] is null) throw new ArgumentException($"Hit {i} of {hits.Count} is missing.", nameof(hits));

        using var buffer = new MemoryStream(64 + 40 * hits.Count);
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            int count = hits.Count;
            int capacity = CapacityFor(count);

            w.Write(SerializedStreamHeader);
            w.Write(ListId);   // root
            w.Write(-1);       // header id, as BinaryFormatter writes it
            w.Write(1);        // major version
            w.Write(0);        // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(SystemClassWithMembersAndTypes);
            w.Write(ListId);
            w.Write(ListClassName);
            w.Write(3);
            w.Write("_items");
            w.Write("_size");
            w.Write("_version");
            w.Write(BinaryTypeClass);
            w.Write(BinaryTypePrimitive);
            w.Write(BinaryTypePrimitive);
            w.Write(DrumClassName + "[]");
            w.Write(LibraryId);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveInt32);
            w.Write(MemberReference);
            w.Write(ArrayId);
            w.Write(count);
            w.Write(count);

            w.Write(BinaryArray);
            w.Write(ArrayId);
            w.Write(BinaryArraySingle);
            w.Write(1);        // rank
            w.Write(capacity);
            w.Write(BinaryTypeClass);
            w.Write(DrumClassName);
            w.Write(LibraryId);
            for (int i = 0; i < count; i++)
            {
                w.Write(MemberReference);
                w.Write(FirstHitId + i);
            }
            WriteNulls(w, capacity - count);

            // The hits' ids run on from the array's; their nested sound values come after all of them, with
            // negative ids, as BinaryFormatter numbers value records written inside their owner.
            int firstSoundId = -(FirstHitId + count);
            for (int i = 0; i < count; i++)
            {
                var hit = hits[i];
                if (i == 0)
                {
                    w.Write(ClassWithMembersAndTypes);
                    w.Write(FirstHitId);
                    w.Write(DrumClassName);
                    w.Write(2);
                    w.Write("DrumNumber");
                    w.Write("TimeStamp");
                    w.Write(BinaryTypeClass);
                    w.Write(BinaryTypePrimitive);
                    w.Write(SoundNamesClassName);
                    w.Write(LibraryId);
                    w.Write(PrimitiveSingle);
                    w.Write(LibraryId);

                    w.Write(ClassWithMembersAndTypes);
                    w.Write(firstSoundId);
                    w.Write(SoundNamesClassName);
                    w.Write(1);
                    w.Write("value__");
                    w.Write(BinaryTypePrimitive);
                    w.Write(PrimitiveInt32);
                    w.Write(LibraryId);
                }
                else
                {
                    w.Write(ClassWithId);
                    w.Write(FirstHitId + i);
                    w.Write(FirstHitId);

                    w.Write(ClassWithId);
                    w.Write(firstSoundId - i);
                    w.Write(firstSoundId);
                }
                w.Write((int)hit.DrumNumber);
                w.Write(hit.TimeStamp);
            }

            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>A run of null entries as BinaryFormatter writes it: one null record, a short run (up to 255)
    /// or a long one.</summary>
    private static void WriteNulls(BinaryWriter w, int run)
    {
        if (run <= 0) return;
        if (run == 1)
        {
            w.Write(ObjectNull);
        }
        else if (run < 256)
        {
            w.Write(ObjectNullMultiple256);
            w.Write((byte)run);
        }
        else
        {
            w.Write(ObjectNullMultiple);
            w.Write(run);
        }
    }
}
