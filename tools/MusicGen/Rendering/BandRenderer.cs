using Kestrom.MusicGen.Scores;
using MeltySynth;

namespace Kestrom.MusicGen.Rendering;

/// <summary>
/// Plays a score through MeltySynth with a General MIDI sound bank. A looped piece is rendered once with its tail
/// (reverb and releases that ring past the loop point), and the tail is added onto the head: played in a loop, the
/// end of each pass then rings on under the start of the next exactly as it would in one long performance, so the
/// loop point has no seam.
/// </summary>
public sealed class BandRenderer
{
    public const string DefaultSoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    public const string AptPackage = "fluid-soundfont-gm";

    private const double TailSeconds = 4.0;
    // Events take effect at the synthesizer's next block: 16 frames keep that under 0.34 ms, so notes sit on the
    // times the drum part is written at.
    private const int BlockSize = 16;

    private readonly SoundFont font;

    public BandRenderer(string soundFontPath) => font = new SoundFont(soundFontPath);

    /// <summary>Renders a looping piece: exactly its bars long, its tail folded into its head.</summary>
    public Stereo RenderLoop(Score score, int seed)
    {
        var loop = Frames(score.Seconds);
        var full = Render(score, seed, loop + Frames(TailSeconds), loop);
        var result = full.Slice(0, loop);
        for (var i = loop; i < full.Frames; i++)
        {
            result.Left[i - loop] += full.Left[i];
            result.Right[i - loop] += full.Right[i];
        }
        return result;
    }

    /// <summary>Renders a piece that ends: its bars plus <paramref name="extraSeconds"/> for the last notes to die
    /// away, faded out over the last 50 ms.</summary>
    public Stereo RenderOnce(Score score, int seed, double extraSeconds)
    {
        var length = Frames(score.Seconds);
        var result = Render(score, seed, length + Frames(extraSeconds), length);
        var fade = Frames(0.05);
        for (var i = 0; i < fade; i++)
        {
            var g = (float)i / fade;
            result.Left[result.Frames - 1 - i] *= g;
            result.Right[result.Frames - 1 - i] *= g;
        }
        return result;
    }

    private static int Frames(double seconds) => (int)Math.Round(seconds * Stereo.SampleRate);

    private Stereo Render(Score score, int seed, int frames, int lastNoteOff)
    {
        var synth = new Synthesizer(font, new SynthesizerSettings(Stereo.SampleRate)
        {
            BlockSize = BlockSize,
            MaximumPolyphony = 256,
            EnableReverbAndChorus = true,
        });
        foreach (var part in score.Parts)
        {
            synth.ProcessMidiMessage(part.Channel, 0xC0, part.Program, 0);
            synth.ProcessMidiMessage(part.Channel, 0xB0, 7, part.Volume);
            synth.ProcessMidiMessage(part.Channel, 0xB0, 10, part.Pan);
            synth.ProcessMidiMessage(part.Channel, 0xB0, 91, part.Reverb);
            synth.ProcessMidiMessage(part.Channel, 0xB0, 93, part.Chorus);
        }

        var events = new List<(int Frame, int Order, int Channel, int Key, int Velocity)>();
        var random = new Random(seed);
        var spb = score.SecondsPerBeat;
        foreach (var part in score.Parts)
            foreach (var n in part.Notes)
            {
                // A player's timing drifts a few milliseconds around the grid; never before the piece starts.
                var jitter = (random.NextDouble() - 0.5) * 0.006;
                var on = Math.Max(0, Frames(n.Beat * spb + (n.Beat > 0 ? jitter : 0)));
                var off = Math.Min(lastNoteOff, Frames((n.Beat + n.Length) * spb + jitter));
                if (on >= lastNoteOff || off <= on) continue;
                var velocity = Math.Clamp(n.Velocity + random.Next(-3, 4), 1, 127);
                events.Add((off, 0, part.Channel, n.Key, 0));
                events.Add((on, 1, part.Channel, n.Key, velocity));
            }
        events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Order.CompareTo(b.Order));

        var output = new Stereo(frames);
        var position = 0;
        foreach (var e in events)
        {
            if (e.Frame > position)
            {
                synth.Render(output.Left.AsSpan(position, e.Frame - position), output.Right.AsSpan(position, e.Frame - position));
                position = e.Frame;
            }
            if (e.Order == 0) synth.NoteOff(e.Channel, e.Key);
            else synth.NoteOn(e.Channel, e.Key, e.Velocity);
        }
        if (position < frames) synth.Render(output.Left.AsSpan(position), output.Right.AsSpan(position));
        return output;
    }
}
