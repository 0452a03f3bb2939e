using Kestrom.EndToEnd.Analysis;

namespace Kestrom.EndToEnd.AnalysisTests;

/// <summary>
/// Builds a capture the way the kit's mixer would: samples started at chosen frames with their gains, a
/// channel that is hit again cutting its ringing sound (or not, to stand for a mixer that lets voices
/// overlap), and a little noise on top.
/// </summary>
public sealed class SyntheticCapture(int frames, int seed = 1)
{
    private readonly float[] mix = new float[frames];
    private readonly List<(string Channel, int Start, float[] Voice)> voices = [];

    public float[] Signal => mix;

    /// <summary>Starts <paramref name="sample"/> at <paramref name="start"/>; a channel name makes later hits on it cut this one.</summary>
    public SyntheticCapture Hit(DrumSample sample, int start, double gain, string? channel = null)
    {
        var voice = sample.Audio.Mono.Select(v => (float)(v * gain)).ToArray();
        voices.Add((channel ?? Guid.NewGuid().ToString(), start, voice));
        return this;
    }

    /// <summary>Renders the voices, then adds Gaussian noise of the given RMS level.</summary>
    public float[] Render(double noiseRms = 1e-4)
    {
        Array.Clear(mix);
        foreach (var (channel, start, voice) in voices)
        {
            // A later start on the same channel restarts it, with a 2 ms fade so the cut does not click.
            long end = voices.Where(v => v.Channel == channel && v.Start > start).Select(v => (long)v.Start)
                .DefaultIfEmpty(long.MaxValue / 2).Min();
            const int fade = 96;
            for (int i = 0; i < voice.Length && start + i < mix.Length; i++)
            {
                int at = start + i;
                if (at >= end + fade)
                    break;
                float g = at < end ? 1f : 1f - (float)(at - end) / fade;
                mix[at] += voice[i] * g;
            }
        }
        var random = new Random(seed);
        for (int i = 0; i < mix.Length; i++)
        {
            double u1 = 1 - random.NextDouble(), u2 = random.NextDouble();
            mix[i] += (float)(noiseRms * Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
        }
        return mix;
    }
}
