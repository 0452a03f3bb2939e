using Kestrom.Audio;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Hosting;
using NAudio.Midi;

namespace Kestrom.Percussion.Tests.Demo;

/// <summary>
/// The packaged music as the game loads it: the demo song's drum part and band, the rhythm patterns, the silent
/// clip and the backing arrangements.
/// </summary>
public sealed class MusicResourcesTests
{
    private static readonly int[] KitNotes = [36, 37, 38, 43, 45, 47, 48];
    private static readonly string[] Riffs = ["Audio/Riff2.mid", "Audio/Riff3.mid", "Audio/Riff4.mid"];
    private static readonly SoundNames[] Arrangements =
        [SoundNames.FiveCentsBack, SoundNames.AcousticRock, SoundNames.BustinLooseWLead, SoundNames.KeepItReal, SoundNames.MarathonMan];

    public static TheoryData<string> DrumFiles => new() { "Audio/Demo.mid", "Audio/Riff2.mid", "Audio/Riff3.mid", "Audio/Riff4.mid" };

    /// <summary>What a drum file holds, read with NAudio.Midi as the player reads it.</summary>
    private sealed record DrumFile(int NoteOns, int NoteOffs, int Unpaired, IReadOnlySet<int> Keys, double EndSeconds, double Bpm)
    {
        public double BarSeconds => 4 * 60 / Bpm;
    }

    private static DrumFile ReadDrums(HeadlessHost host, string path)
    {
        var bytes = host.Resources.LoadBytes(path);
        Assert.NotNull(bytes);
        var file = new MidiFile(new MemoryStream(bytes), strictChecking: true);
        int ons = 0, offs = 0, unpaired = 0;
        var keys = new HashSet<int>();
        long end = 0;
        var micros = 500_000;
        foreach (var e in file.Events.SelectMany(t => t))
        {
            if (e is TempoEvent tempo)
            {
                Assert.Equal(0, tempo.AbsoluteTime); // one tempo for the whole part keeps the seconds below plain
                micros = tempo.MicrosecondsPerQuarterNote;
            }
            else if (e is NoteOnEvent on && on.Velocity > 0)
            {
                ons++;
                keys.Add(on.NoteNumber);
                if (on.OffEvent is null) unpaired++;
            }
            else if (e is NoteEvent n && (n.CommandCode == MidiCommandCode.NoteOff || n.CommandCode == MidiCommandCode.NoteOn))
            {
                offs++;
                end = Math.Max(end, n.AbsoluteTime);
            }
        }
        return new DrumFile(ons, offs, unpaired, keys, end * micros / 1e6 / file.DeltaTicksPerQuarterNote, 60_000_000.0 / micros);
    }

    private static AudioClip LoadClip(HeadlessHost host, string path)
    {
        var clip = host.Audio.LoadClip(path);
        Assert.True(clip is not null, $"{path} does not load as a sound");
        return clip;
    }

    private static double PeakDb(AudioClip clip)
    {
        var peak = 0f;
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
        return 20 * Math.Log10(peak);
    }

    [Theory]
    [MemberData(nameof(DrumFiles))]
    public void EveryDrumNoteLightsAPadAndEndsWithANoteOffOnABarLine(string path)
    {
        using var host = new HeadlessHost();
        var drums = ReadDrums(host, path);

        Assert.True(drums.NoteOns > 0);
        Assert.Subset(KitNotes.ToHashSet(), drums.Keys.ToHashSet());
        Assert.Equal(drums.NoteOns, drums.NoteOffs);
        Assert.Equal(0, drums.Unpaired);
        // The player loops at the last note-off: it must come on a bar line for the groove to come round in time.
        var bars = drums.EndSeconds / drums.BarSeconds;
        Assert.Equal(Math.Round(bars), bars, 6);
    }

    [Fact]
    public void TheDemoSongLastsThirtyToSixtySecondsAndUsesTheWholeKit()
    {
        using var host = new HeadlessHost();
        var demo = ReadDrums(host, "Audio/Demo.mid");

        Assert.InRange(demo.EndSeconds, 30, 60);
        Assert.Equal(KitNotes.ToHashSet(), demo.Keys.ToHashSet());
    }

    [Fact]
    public void TheRhythmPatternsAreDistinctGroovesOfTwoToFourBars()
    {
        using var host = new HeadlessHost();
        var riffs = Riffs.Select(p => ReadDrums(host, p)).ToList();

        foreach (var riff in riffs) Assert.InRange(Math.Round(riff.EndSeconds / riff.BarSeconds), 2, 4);
        Assert.Equal(3, riffs.Select(r => (r.Bpm, r.NoteOns)).Distinct().Count());
    }

    [Fact]
    public void TheDemoBandIsASoundAtLeastAsLongAsItsDrumPart()
    {
        // "Audio/Demo" names the band, though "Audio/Demo.mid" lies beside it and sorts first.
        using var host = new HeadlessHost();
        var band = LoadClip(host, "Audio/Demo");
        var drums = ReadDrums(host, "Audio/Demo.mid");

        Assert.Equal("Demo", band.Name);
        Assert.True(band.Length >= drums.EndSeconds, $"the band lasts {band.Length:0.00} s, the drums {drums.EndSeconds:0.00} s");
        Assert.InRange(PeakDb(band), -6, -1);
    }

    [Fact]
    public void TheSilentClipIsSilentAndOutlastsEveryRhythmPattern()
    {
        using var host = new HeadlessHost();
        var empty = LoadClip(host, "Audio/Empty");
        var longest = Riffs.Max(p => ReadDrums(host, p).EndSeconds);

        Assert.True(empty.Length >= longest, $"Empty lasts {empty.Length:0.00} s, the longest pattern {longest:0.00} s");
        Assert.All(empty.Samples.ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void TheFiveArrangementsLoadUnderTheirSoundNamesAndLoopWithoutAJump()
    {
        using var host = new HeadlessHost();
        var clips = host.Audio.LoadFolder("Audio/GameAudio");
        Assert.NotNull(clips);

        var names = clips.Select(c => SoundNamesResources.TryGetSoundName(c.Name, out var n) ? n : SoundNames.Null).ToHashSet();
        Assert.Equal(Arrangements.ToHashSet(), names);
        Assert.Equal(5, clips.Count);
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 20, 60);
            Assert.InRange(PeakDb(clip), -6, -1);
            // Played round, the step from the last frame to the first is no larger than the music's own steps.
            var s = clip.Samples;
            var steps = new List<float>();
            for (var i = 2; i < s.Length; i += 2) steps.Add(Math.Abs(s[i] - s[i - 2]));
            steps.Sort();
            var typical = steps[(int)(steps.Count * 0.999)];
            var seam = Math.Max(Math.Abs(s[0] - s[^2]), Math.Abs(s[1] - s[^1]));
            Assert.True(seam <= typical, $"{clip.Name}: a jump of {seam:0.0000} at the loop point, the music's 99.9th percentile step is {typical:0.0000}");
        }
    }

    /// <summary>The music panel decodes all five arrangements (60 MB of sound) at its first opening; each copy
    /// of a track made on the way is large-object garbage that the kit's low-latency collector leaves
    /// standing. What is left besides the clip is the decoder's own per-packet scratch, about the clip's size.</summary>
    [Fact]
    public void AnArrangementLoadsWithoutExtraCopiesOfItsSound()
    {
        using var host = new HeadlessHost();
        host.Audio.LoadClip("Audio/GameAudio/AcousticRock"); // the decoder's tables and code, made once
        long before = GC.GetAllocatedBytesForCurrentThread();

        var clip = host.Audio.LoadClip("Audio/GameAudio/AcousticRock");

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(clip);
        long sound = clip.Frames * 2 * sizeof(float);
        Assert.True(allocated < 3 * sound, $"{allocated / 1e6:0.0} MB allocated to load {sound / 1e6:0.0} MB of sound");
    }

    [Fact]
    public void TheLongMusicStreamsAsLongAsItLoadsWhole()
    {
        using var host = new HeadlessHost();
        foreach (var path in Arrangements.Select(a => "Audio/GameAudio/" + a).Append("Audio/Demo"))
        {
            var whole = LoadClip(host, path);
            var file = host.Resources.Locate(path + ".ogg");
            Assert.NotNull(file);
            using var stream = StreamingAudioClip.Open(file, 48000, decoder: null);
            Assert.True(stream is not null, $"{path} does not open as a stream");
            Assert.Equal(whole.Frames, stream.Frames);
        }
    }
}
