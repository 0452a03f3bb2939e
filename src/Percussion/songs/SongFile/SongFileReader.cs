using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Kestrom.Audio;
using Kestrom.Percussion.Utils;

namespace Kestrom.Percussion.Songs.SongFile;

/// <summary>
/// Reads a song file's hits. The stream comes from disk, where anything may have been put, so it is
/// decoded with System.Formats.Nrbf, which only builds records and never creates a type the stream names;
/// the records are then checked against the one graph a song file holds (a <c>List`1</c> of
/// <c>Kestrom.Percussion.Utils.Drum</c>, each with a <c>Kestrom.Audio.SoundNames</c> and a single) and
/// copied into new <see cref="Drum"/> objects.
/// <para>
/// Any valid encoding of that graph is accepted: any record kinds and object ids, any array capacity,
/// null runs, any <c>_version</c>, any library name (a file saved by a build with another assembly name
/// is still the user's song). What cannot be replayed is mended hit by hit: a sound number outside
/// <see cref="SoundNames"/> becomes <see cref="SoundNames.Null"/> and a hit without a finite, non-negative
/// time is dropped, and <c>repairs</c> says so. Anything else is <see cref="InvalidDataException"/>.
/// </para>
/// </summary>
public static class SongFileReader
{
    /// <summary>The longest <c>_items</c> array read. A run of nulls declares millions of entries in five bytes
    /// and reading the array allocates all of them; a real song (at most some thousands of hits in 240 s)
    /// stays far below.</summary>
    public const int MaxArrayLength = 1 << 20;

    private const string ListName = "System.Collections.Generic.List`1";
    private static readonly int HighestSound = Enum.GetValues<SoundNames>().Max(s => (int)s);

    /// <summary>The hits in <paramref name="bytes"/>; <paramref name="repairs"/> is null when every hit was
    /// read as stored, or says what was mapped or dropped.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a song file's hit list.</exception>
    public static List<Drum> Read(byte[] bytes, out string? repairs)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, leaveOpen: false);
        }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or NotSupportedException
            or IOException or ArgumentException or InvalidOperationException or OverflowException or FormatException)
        {
            throw new InvalidDataException($"it is not an MS-NRBF stream ({e.Message})", e);
        }
        try
        {
            return ReadList(root, out repairs);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or InvalidCastException
            or OverflowException or NotSupportedException or ArgumentException or System.Runtime.Serialization.SerializationException)
        {
            // The accessors of the records throw these for a member that is missing or of another type, and
            // resolve references only when asked: a reference to no record fails here, not in the decoder.
            throw new InvalidDataException($"its records are not a song's hit list ({e.Message})", e);
        }
    }

    private static List<Drum> ReadList(SerializationRecord root, out string? repairs)
    {
        if (root is not ClassRecord list || !IsListOfDrums(list.TypeName))
            throw new InvalidDataException($"its root object is a {Describe(root)}, not a list of hits");

        var items = list.GetArrayRecord("_items") ?? throw new InvalidDataException("the list has no array of hits");
        if (items.Rank != 1 || items.Lengths.Length != 1)
            throw new InvalidDataException($"the array of hits has {items.Rank} dimensions");
        int length = items.Lengths[0];
        if (length > MaxArrayLength)
            throw new InvalidDataException($"the array of hits declares {length} entries, more than the {MaxArrayLength} a song file may hold");
        int size = list.GetInt32("_size");
        if (size < 0 || size > length)
            throw new InvalidDataException($"the list says it holds {size} hits in an array of {length}");

        var entries = Entries(items);
        // Grows with what is really there: the declared size is the file's word, not a measure of its content.
        var hits = new List<Drum>();
        int unknownSounds = 0, badTimes = 0, missing = 0;
        for (int i = 0; i < size; i++)
        {
            if (entries[i] is not ClassRecord hit)
            {
                if (entries[i] is null) { missing++; continue; }
                throw new InvalidDataException($"entry {i} is a {Describe(entries[i])}, not a hit");
            }
            if (!NameIs(hit.TypeName, "Kestrom.Percussion.Utils.Drum"))
                throw new InvalidDataException($"entry {i} is a {Describe(hit)}, not a hit");
            int sound = SoundNumber(hit.GetRawValue("DrumNumber"), i);
            float time = hit.GetRawValue("TimeStamp") is float f ? f : throw new InvalidDataException($"the time of hit {i} is not a single");
            if (!float.IsFinite(time) || time < 0) { badTimes++; continue; }
            if (sound < 0 || sound > HighestSound || !Enum.IsDefined((SoundNames)sound)) { unknownSounds++; sound = (int)SoundNames.Null; }
            hits.Add(new Drum((SoundNames)sound, time));
        }

        var notes = new List<string>(3);
        if (unknownSounds > 0) notes.Add($"the unknown sound numbers of {unknownSounds} {Hits(unknownSounds)} were replaced by {nameof(SoundNames.Null)}");
        if (badTimes > 0) notes.Add($"{badTimes} {Hits(badTimes)} with a negative or non-finite time were dropped");
        if (missing > 0) notes.Add($"{missing} missing {Hits(missing)} were skipped");
        repairs = notes.Count == 0 ? null : string.Join("; ", notes);
        return hits;
    }

    private static SerializationRecord?[] Entries(ArrayRecord items) => items switch
    {
        SZArrayRecord<SerializationRecord> records => records.GetArray(allowNulls: true),
        // An object[] holding the hits is the same graph written by a looser serializer.
        SZArrayRecord<object> objects => Array.ConvertAll(objects.GetArray(allowNulls: true),
            o => o is null or SerializationRecord ? (SerializationRecord?)o : throw new InvalidDataException($"the array of hits holds a {o.GetType().Name}")),
        _ => throw new InvalidDataException($"the array of hits is an array of {items.TypeName.FullName}"),
    };

    /// <summary>The sound as its number: the enumeration's value record (its <c>value__</c>), or a bare
    /// integer from a writer that flattens enumerations.</summary>
    private static int SoundNumber(object? value, int index) => value switch
    {
        ClassRecord e when NameIs(e.TypeName, "Kestrom.Audio.SoundNames") => e.GetRawValue("value__") is int n
            ? n : throw new InvalidDataException($"the sound of hit {index} has no 32-bit value"),
        int n => n,
        _ => throw new InvalidDataException($"the sound of hit {index} is not a {nameof(SoundNames)}"),
    };

    private static bool IsListOfDrums(TypeName type)
    {
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != ListName) return false;
        var arguments = type.GetGenericArguments();
        return arguments.Length == 1 && NameIs(arguments[0], "Kestrom.Percussion.Utils.Drum");
    }

    // The class name only: the library may carry another short name or version.
    private static bool NameIs(TypeName type, string fullName) => string.Equals(type.FullName, fullName, StringComparison.Ordinal);

    private static string Describe(SerializationRecord? record) => record switch
    {
        null => "null",
        ClassRecord c => c.TypeName.FullName,
        _ => record.RecordType.ToString(),
    };

    private static string Hits(int n) => n == 1 ? "hit" : "hits";
}
