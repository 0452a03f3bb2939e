using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrom.EndToEnd.Analysis;

/// <summary>
/// Tells which sample starts where: the normalised cross-correlation of the signal with the first
/// milliseconds of each candidate sample, lag by lag. Normalising makes the score blind to level, so a
/// group or master gain in the mixer does not matter; only the shape of the attack does. The lag of the
/// best score is where that sample's first frame lies — more exact than any energy test.
/// </summary>
public sealed class SampleMatcher
{
    public sealed record Options
    {
        /// <summary>How much of each sample's start is compared, in frames (20 ms at 48 kHz).</summary>
        public int TemplateFrames { get; init; } = 960;

        /// <summary>
        /// How far before a rough onset the sample may start, in frames (10 ms): a slow attack (a crash
        /// swells over several milliseconds) passes an energy test late.
        /// </summary>
        public int LagsBefore { get; init; } = 480;

        /// <summary>How far after a rough onset the sample may start, in frames (5 ms).</summary>
        public int LagsAfter { get; init; } = 240;

        /// <summary>
        /// How much a candidate's score at a lag must exceed its best score over the stretch just before
        /// (where its template lies wholly before that lag) for the lag to count as the candidate starting
        /// there. A tonal template (a kick is mostly one falling sine) matches a tom that is still ringing
        /// nearly as well as a new kick does, but it matched that ring just as well a moment earlier; a
        /// sample that really starts matches there only. The kit's own hits clear 0.35 even over a ring of
        /// themselves.
        /// </summary>
        public double MinNovelty { get; init; } = 0.2;

        /// <summary>The score at which a noise-like sample counts as starting, in <see cref="FirstStart"/>.</summary>
        public double StartScore { get; init; } = 0.45;

        /// <summary>The novelty (see <see cref="MinNovelty"/>) that <see cref="FirstStart"/> asks for.</summary>
        public double StartNovelty { get; init; } = 0.3;

        /// <summary>
        /// How well a sample's start may match its own continuation 2 to 10 ms on and still be used to find
        /// starts by shape.
        /// Kick, snare and toms start as a pitched tone (0.76–0.81 for the kit's own) and would match any ring
        /// of a similar pitch; cymbals start as noise (0.12–0.36) and match only where they really start.
        /// Tonal hits are loud at their start, so the energy test finds those.
        /// </summary>
        public double TonalSelfMatch { get; init; } = 0.5;
    }

    private readonly Options options;
    private readonly List<(string Name, float[] Template, double Norm)> candidates;
    private readonly bool[] findsStarts;

    public SampleMatcher(IEnumerable<DrumSample> samples, Options? options = null)
    {
        this.options = options ?? new Options();
        var sampleList = samples.ToList();
        candidates = sampleList.Select(s =>
        {
            var t = s.Audio.Mono.AsSpan(0, Math.Min(this.options.TemplateFrames, s.Audio.Frames)).ToArray();
            return (s.Name, t, Math.Sqrt(Dot(t, t)));
        }).ToList();
        if (candidates.Count == 0)
            throw new ArgumentException("no candidate samples", nameof(samples));
        if (candidates.FirstOrDefault(c => c.Norm == 0) is { Name: not null } silent)
            throw new ArgumentException($"sample {silent.Name} starts with silence", nameof(samples));
        findsStarts = sampleList.Select(s => SelfMatch(s.Audio.Mono) < this.options.TonalSelfMatch).ToArray();
    }

    /// <summary>The samples noisy enough at their start to be found by shape alone (see <see cref="Options.TonalSelfMatch"/>).</summary>
    public IEnumerable<string> FoundByShape => candidates.Where((_, i) => findsStarts[i]).Select(c => c.Name);

    private double SelfMatch(float[] sample)
    {
        int m = Math.Min(options.TemplateFrames, sample.Length);
        var template = sample.AsSpan(0, m);
        double norm = Math.Sqrt(Dot(template, template));
        double best = 0;
        for (int shift = 96; shift <= 480 && shift + m <= sample.Length; shift++)
        {
            var later = sample.AsSpan(shift, m);
            double energy = Dot(later, later);
            if (energy > 0)
                best = Math.Max(best, Math.Abs(Dot(template, later)) / (norm * Math.Sqrt(energy)));
        }
        return best;
    }

    public Options Settings => options;

    public IEnumerable<string> CandidateNames => candidates.Select(c => c.Name);

    /// <summary>One candidate's best score and the frame at which it is reached.</summary>
    public sealed record Score(string Name, double Value, int StartFrame);

    /// <summary>
    /// Every candidate's best score with its start within a few milliseconds of <paramref name="roughOnset"/>,
    /// best first; only lags where the candidate starts to match (see <see cref="Options.MinNovelty"/>) count.
    /// A candidate with no such lag scores NaN and comes last.
    /// </summary>
    public IReadOnlyList<Score> Rank(float[] signal, int roughOnset)
    {
        int first = Math.Max(0, roughOnset - options.LagsBefore);
        int last = roughOnset + options.LagsAfter;
        var scores = new List<Score>(candidates.Count);
        for (int c = 0; c < candidates.Count; c++)
        {
            var (series, novelty, offset) = Novelties(signal, c, first, last);
            int best = -1;
            for (int i = offset; i < series.Length; i++)
            {
                if (novelty[i] >= options.MinNovelty && (best < 0 || series[i] > series[best]))
                    best = i;
            }
            scores.Add(best < 0
                ? new Score(candidates[c].Name, double.NaN, roughOnset)
                : new Score(candidates[c].Name, series[best], first - offset + best));
        }
        scores.Sort((a, b) => (double.IsNaN(b.Value) ? -1 : b.Value).CompareTo(double.IsNaN(a.Value) ? -1 : a.Value));
        return scores;
    }

    /// <summary>
    /// The first frame in [<paramref name="from"/>, <paramref name="to"/>) at which a noise-like candidate
    /// (a cymbal) starts, by shape: its score reaches <see cref="Options.StartScore"/> with a novelty of
    /// <see cref="Options.StartNovelty"/>. Finds a quiet hit under a loud ring, which no energy test can.
    /// </summary>
    public int? FirstStart(float[] signal, int from, int to)
    {
        from = Math.Max(0, from);
        int? earliest = null;
        for (int c = 0; c < candidates.Count; c++)
        {
            if (!findsStarts[c])
                continue;
            int end = Math.Min(to, earliest ?? to);
            var (series, novelty, offset) = Novelties(signal, c, from, end - 1);
            for (int i = offset; i < series.Length; i++)
            {
                if (series[i] >= options.StartScore && novelty[i] >= options.StartNovelty)
                {
                    earliest = from - offset + i;
                    break;
                }
            }
        }
        return earliest;
    }

    /// <summary>
    /// Candidate <paramref name="c"/>'s scores from <paramref name="first"/> to <paramref name="last"/>, each
    /// with its novelty: the score less the best (positive) score over the lags whose template window lies
    /// wholly before it. The arrays start <c>offset</c> lags before <paramref name="first"/> to have that
    /// stretch at hand.
    /// </summary>
    private (double[] Series, double[] Novelty, int Offset) Novelties(float[] signal, int c, int first, int last)
    {
        int m = candidates[c].Template.Length;
        int from = Math.Max(0, first - 2 * m);
        var series = Correlate(signal, c, from, last);
        var novelty = new double[series.Length];
        // Sliding maximum over lags [i - 2m, i - m] with a monotonic queue of indices.
        var queue = new LinkedList<int>();
        for (int i = 0; i < series.Length; i++)
        {
            int enter = i - m;
            if (enter >= 0)
            {
                while (queue.Last is not null && series[queue.Last.Value] <= series[enter])
                    queue.RemoveLast();
                queue.AddLast(enter);
            }
            while (queue.First is not null && queue.First.Value < i - 2 * m)
                queue.RemoveFirst();
            double before = queue.First is null ? 0 : Math.Max(0, series[queue.First.Value]);
            novelty[i] = series[i] - before;
        }
        return (series, novelty, first - from);
    }

    /// <summary>Candidate <paramref name="c"/>'s score at every lag from <paramref name="first"/> to <paramref name="last"/> (inclusive; fewer near the end of the signal).</summary>
    private double[] Correlate(float[] signal, int c, int first, int last)
    {
        var (_, template, norm) = candidates[c];
        int m = template.Length;
        last = Math.Min(last, signal.Length - m);
        if (last < first)
            return [];
        var series = new double[last - first + 1];
        // Energy of the signal under the template, updated lag by lag.
        double energy = Dot(signal.AsSpan(first, m), signal.AsSpan(first, m));
        for (int lag = first; lag <= last; lag++)
        {
            if (lag > first)
            {
                double leaving = signal[lag - 1], entering = signal[lag + m - 1];
                energy = Math.Max(0, energy - leaving * leaving + entering * entering);
            }
            // Below about -100 dBFS there is nothing to match; the ratio would only amplify rounding.
            series[lag - first] = energy > 1e-10 * m
                ? Dot(template, signal.AsSpan(lag, m)) / (norm * Math.Sqrt(energy))
                : 0;
        }
        return series;
    }

    internal static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        var acc = Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++)
            acc += va[i] * vb[i];
        double sum = Vector.Sum(acc);
        for (int i = va.Length * Vector<float>.Count; i < a.Length; i++)
            sum += a[i] * b[i];
        return sum;
    }
}
