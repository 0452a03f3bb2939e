using Kestrom.Audio;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.Fuzz.Targets;

/// <summary>
/// A song file's bytes as the song player's load hands them to <see cref="SongFileReader.Read"/>. Handled:
/// <list type="bullet">
/// <item>the reader returns hits, or throws <see cref="InvalidDataException"/> (which the load turns into an
/// empty song and one error line); any other exception is a fault;</item>
/// <item>every returned hit can be replayed: a defined sound and a finite, non-negative time;</item>
/// <item>the hits written again by the game's writer read back the same, with nothing to repair.</item>
/// </list>
/// </summary>
internal sealed class SongFileTarget : FuzzTarget
{
    public override string Name => "songfile";

    public override void Run(ReadOnlySpan<byte> input)
    {
        List<Drum> hits;
        try
        {
            hits = SongFileReader.Read(input.ToArray(), out _);
        }
        catch (InvalidDataException)
        {
            return;
        }
        foreach (var hit in hits)
        {
            Require(Enum.IsDefined(hit.DrumNumber), "a sound outside SoundNames");
            Require(float.IsFinite(hit.TimeStamp) && hit.TimeStamp >= 0, "a time that cannot be waited for");
        }
        var again = SongFileReader.Read(SongFileWriter.ToBytes(hits), out var repairs);
        Require(repairs is null, "our own file needs repairs");
        Require(again.Count == hits.Count, "our own file reads back with another number of hits");
        for (int i = 0; i < hits.Count; i++)
            Require(again[i].DrumNumber == hits[i].DrumNumber && BitConverter.SingleToInt32Bits(again[i].TimeStamp) == BitConverter.SingleToInt32Bits(hits[i].TimeStamp),
                "a hit changes when written and read back");
    }
}
