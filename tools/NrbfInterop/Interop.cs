// Mono's BinaryFormatter on the song file's graph, as a second, independent MS-NRBF implementation:
//   mono Interop.exe write DIR    writes the fixtures DIR/NAME.bin and, beside each, NAME.txt with the hits
//   mono Interop.exe read FILE    prints the hits BinaryFormatter reads from FILE in the same text form
// The text form: a line "size S capacity C version V", then one line per hit:
//   "NUMBER NAME BITS VALUE" (the sound as its number and name, the time's IEEE 754 bits in hex and as text).
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Kestrom.Audio;
using Kestrom.Percussion.Utils;

public static class Interop
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "write") { WriteAll(args[1]); return 0; }
        if (args.Length == 2 && args[0] == "read") { Console.Write(Describe(Read(args[1]))); return 0; }
        Console.Error.WriteLine("usage: Interop.exe write DIR | read FILE");
        return 2;
    }

    private static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);

        Save(dir, "empty", new List<Drum>());

        var three = new List<Drum>();
        three.Add(new Drum(SoundNames.Kick1, 0.5f));
        three.Add(new Drum(SoundNames.SnareDrum1, 0.25f));
        three.Add(new Drum(SoundNames.Kick1, 1.25f));
        Save(dir, "three-hits", three);

        // Room left in the array: a short run of nulls (one record of up to 255) ...
        var roomy = new List<Drum>(10);
        roomy.Add(new Drum(SoundNames.HiHatClosed1, 0.125f));
        roomy.Add(new Drum(SoundNames.TomHigh1, 0.375f));
        roomy.Add(new Drum(SoundNames.Crash1, 2f));
        Save(dir, "capacity-10", roomy);

        // ... and a long one.
        var roomier = new List<Drum>(300);
        roomier.Add(new Drum(SoundNames.Ride1, 0.75f));
        roomier.Add(new Drum(SoundNames.FloorTom1, 0.1f));
        Save(dir, "capacity-300", roomier);

        // Changes the list counted: _version is not the number of hits.
        var edited = new List<Drum>();
        for (int i = 0; i < 6; i++) edited.Add(new Drum(SoundNames.SnareDrum1 + 0, 0.2f * i));
        edited.RemoveAt(0);
        edited.RemoveAt(2);
        edited.Insert(1, new Drum(SoundNames.HiHatOpen1, 0.05f));
        edited[0] = new Drum(SoundNames.Kick1, 0.3f);
        Save(dir, "with-removals", edited);

        var set1 = new[] { SoundNames.Kick1, SoundNames.SnareDrum1, SoundNames.HiHatClosed1, SoundNames.HiHatOpen1,
            SoundNames.TomHigh1, SoundNames.TomMiddle1, SoundNames.Ride1, SoundNames.Crash1, SoundNames.HiHatPedalClosed1 };
        var thousand = new List<Drum>();
        for (int i = 0; i < 1000; i++) thousand.Add(new Drum(set1[(i * 7) % set1.Length], (i % 13) * 0.0625f + i * 0.0001f));
        Save(dir, "thousand-hits", thousand);

        var odd = new List<Drum>();
        odd.Add(new Drum(SoundNames.Kick1, 0f));
        odd.Add(new Drum(SoundNames.Kick1, -0f));
        odd.Add(new Drum(SoundNames.SnareDrum1, float.Epsilon));
        odd.Add(new Drum(SoundNames.SnareDrum1, 1.17549435e-38f));
        odd.Add(new Drum(SoundNames.Ride1, 1e-7f));
        odd.Add(new Drum(SoundNames.Crash1, 0.1f));
        odd.Add(new Drum(SoundNames.Crash1, 239.99998f));
        odd.Add(new Drum(SoundNames.TomHigh1, 16777217f));
        odd.Add(new Drum(SoundNames.TomHigh1, 3.4e38f));
        odd.Add(new Drum(SoundNames.Null, float.MaxValue));
        Save(dir, "odd-floats", odd);
    }

    private static void Save(string dir, string name, List<Drum> hits)
    {
        using (var file = File.Create(Path.Combine(dir, name + ".bin")))
            new BinaryFormatter().Serialize(file, hits);
        File.WriteAllText(Path.Combine(dir, name + ".txt"), Describe(hits));
    }

    private static List<Drum> Read(string path)
    {
        using (var file = File.OpenRead(path))
            return (List<Drum>)new BinaryFormatter().Deserialize(file);
    }

    private static string Describe(List<Drum> hits)
    {
        var text = new StringBuilder();
        var version = typeof(List<Drum>).GetField("_version", BindingFlags.Instance | BindingFlags.NonPublic);
        text.AppendFormat(CultureInfo.InvariantCulture, "size {0} capacity {1} version {2}\n",
            hits.Count, hits.Capacity, version == null ? "?" : version.GetValue(hits));
        foreach (var hit in hits)
        {
            int bits = BitConverter.ToInt32(BitConverter.GetBytes(hit.TimeStamp), 0);
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} {1} {2:x8} {3}\n",
                (int)hit.DrumNumber, hit.DrumNumber, bits, hit.TimeStamp.ToString("R", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
