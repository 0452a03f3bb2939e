using System.Globalization;
using Kestrom.Audio;
using Kestrom.Percussion.Songs.SongFile;
using Kestrom.Percussion.Utils;

namespace Kestrom.NrbfInterop;

/// <summary>
/// <c>OurWriter IN_DIR OUT_DIR</c>: for every hit list IN_DIR/NAME.txt (the text Mono's side writes beside
/// its fixtures), writes OUT_DIR/NAME.data with the game's song-file writer.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: OurWriter IN_DIR OUT_DIR");
            return 2;
        }
        Directory.CreateDirectory(args[1]);
        foreach (var text in Directory.GetFiles(args[0], "*.txt").Order(StringComparer.Ordinal))
        {
            var hits = Parse(File.ReadAllLines(text));
            var target = Path.Combine(args[1], Path.GetFileNameWithoutExtension(text) + ".data");
            File.WriteAllBytes(target, SongFileWriter.ToBytes(hits));
            Console.WriteLine($"{target}: {hits.Count} hits");
        }
        return 0;
    }

    /// <summary>The hit lines "NUMBER NAME BITS VALUE" after the first line; the time comes from its bits.</summary>
    public static List<Drum> Parse(IEnumerable<string> lines) =>
        lines.Skip(1).Where(l => l.Length > 0).Select(l =>
        {
            var f = l.Split(' ');
            return new Drum((SoundNames)int.Parse(f[0], CultureInfo.InvariantCulture),
                BitConverter.Int32BitsToSingle(int.Parse(f[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
        }).ToList();
}
