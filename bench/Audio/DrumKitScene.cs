using Kestrom.Engine.Audio;

namespace Kestrom.Bench.Audio;

/// <summary>
/// A mixer set up like the kit: twelve drum channels in their groups (four hi-hat channels share one), a
/// rimshot, and a music channel, all sounding at once — the worst case of a busy passage.
/// </summary>
internal sealed class DrumKitScene : IDisposable
{
    public const int Rate = 48000;
    private static readonly string[] DrumNames =
        ["Crash", "FloorTom", "HiHatClosed", "HiHatOpen", "HiHatPedalClosed", "HiHatPedalOpen", "Kick", "Ride", "Rimshot", "SnareDrum", "TomHigh", "TomMiddle", "Splash"];

    public DrumKitScene(bool streamedMusic, float pitch = 1f, float drumVolume = 0.3f)
    {
        Mixer = new Mixer(Rate);
        var drums = Mixer.AddGroup("Drums");
        var music = Mixer.AddGroup("Music", defaultVolumeDb: -6f);
        Mixer.ExposeParameter("MasterVolume", Mixer.Master);
        Mixer.SetParameter("MasterVolume", -3f);
        var rng = new Random(7);
        for (int i = 0; i < DrumNames.Length; i++)
        {
            var group = DrumNames[i].StartsWith("HiHat", StringComparison.Ordinal)
                ? Mixer.FindGroup("HiHat") ?? Mixer.AddGroup("HiHat", drums)
                : Mixer.AddGroup(DrumNames[i], drums);
            var c = Mixer.CreateChannel(DrumNames[i], group);
            c.Clip = DrumHit(DrumNames[i], 1.0 + 3.0 * i / (DrumNames.Length - 1), stereo: i % 2 == 0, rng);
            c.Volume = drumVolume;
            c.Pitch = pitch;
            c.Loop = true;       // keep every voice busy for the whole measurement
            c.Play();
            Drums.Add(c);
        }
        Music = Mixer.CreateChannel("Music", music);
        if (streamedMusic)
        {
            // Pumped by the benchmark itself: it renders far faster than real time, which the decoder thread
            // polling at real-time pace could not keep fed.
            Stream = StreamingAudioClip.Open(FindFixture("sox-vorbis-44k-stereo.ogg"), Rate, startThread: false)
                ?? throw new InvalidOperationException("the Ogg fixture did not open");
            Music.Clip = Stream;
        }
        else
        {
            Music.Clip = LongMusic(rng);
        }
        Music.Volume = 0.5f;
        Music.Loop = true;
        Music.Play();
        Mixer.Render(new float[256]);
    }

    public Mixer Mixer { get; }
    public List<AudioChannel> Drums { get; } = [];
    public AudioChannel Music { get; }
    public StreamingAudioClip? Stream { get; }

    public void Dispose() => Stream?.Dispose();

    /// <summary>Decaying noise over a pitched thump: the spectrum and envelope of a drum hit.</summary>
    public static AudioClip DrumHit(string name, double seconds, bool stereo, Random rng)
    {
        int frames = (int)(seconds * Rate);
        int ch = stereo ? 2 : 1;
        var s = new float[frames * ch];
        double f = 60 + rng.NextDouble() * 200, decay = seconds / 5;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate, env = Math.Exp(-t / decay);
            double thump = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.08);
            for (int c = 0; c < ch; c++) s[i * ch + c] = (float)(0.5 * env * (rng.NextDouble() * 2 - 1) * 0.6 + 0.4 * thump);
        }
        return AudioClip.FromSamples(name, s, ch, Rate, Rate);
    }

    private static AudioClip LongMusic(Random rng)
    {
        int frames = 60 * Rate;
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            s[2 * i] = (float)(0.3 * Math.Sin(2 * Math.PI * 110 * t) + 0.05 * (rng.NextDouble() - 0.5));
            s[2 * i + 1] = (float)(0.3 * Math.Sin(2 * Math.PI * 165 * t) + 0.05 * (rng.NextDouble() - 0.5));
        }
        return AudioClip.FromSamples("Music", s, 2, Rate, Rate);
    }

    // The benchmarks run from BenchmarkDotNet's build folder inside the repository; walk up to find the test fixtures.
    private static string FindFixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "Fixtures", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"fixture {name} not found above {AppContext.BaseDirectory}");
    }
}
