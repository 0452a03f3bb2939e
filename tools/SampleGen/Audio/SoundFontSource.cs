using MeltySynth;

namespace Kestrom.SampleGen.Audio;

/// <summary>General MIDI drum kits of a sound bank, played through MeltySynth.</summary>
public sealed class SoundFontSource
{
    public const string DefaultPath = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    public const string AptPackage = "fluid-soundfont-gm";

    private const int PercussionChannel = 9; // MIDI channel 10
    private readonly SoundFont font;

    public SoundFontSource(string path) => font = new SoundFont(path);

    /// <summary>
    /// Renders one hit of <paramref name="key"/> on drum kit preset <paramref name="kit"/>
    /// (bank 128). The key is held for the whole render so the sample decays on its own
    /// envelope; the bank's own reverb and chorus stay off because the rooms are ours.
    /// </summary>
    public Clip Drum(int kit, int key, int velocity, double seconds)
    {
        var synth = new Synthesizer(font, new SynthesizerSettings(Clip.SampleRate) { EnableReverbAndChorus = false });
        synth.ProcessMidiMessage(PercussionChannel, 0xC0, kit, 0);
        synth.NoteOn(PercussionChannel, key, velocity);
        var clip = new Clip(Clip.ToSamples(seconds));
        synth.Render(clip.Left, clip.Right);
        return clip;
    }

    /// <summary>
    /// One raw sample of the bank by name, at its original pitch, resampled to 48 kHz. Used where
    /// a kit preset layers the wanted sample with others on the same key.
    /// </summary>
    public Clip RawSample(string name)
    {
        var header = font.SampleHeaders.FirstOrDefault(h => h.Name == name)
            ?? throw new InvalidOperationException($"the sound bank has no sample named '{name}'");
        var source = new float[header.End - header.Start];
        for (var i = 0; i < source.Length; i++) source[i] = font.WaveData[header.Start + i] / 32768f;
        return Clip.Mono(Resampler.Resample(source, header.SampleRate, Clip.SampleRate));
    }
}
