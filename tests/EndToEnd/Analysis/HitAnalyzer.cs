namespace Kestrom.EndToEnd.Analysis;

/// <summary>What was heard after an input: where the next hit starts and which sample it is.</summary>
/// <param name="Onset">The frame at which the heard sample's first frame lies; null when nothing started.</param>
/// <param name="Heard">The best-matching candidate; null when nothing started.</param>
/// <param name="Score">Its normalised correlation, 1 for an exact copy.</param>
/// <param name="ExpectedScore">The expected sample's own score at its best lag.</param>
/// <param name="Ranking">Every candidate, best first (for diagnosis).</param>
public sealed record HitFinding(int? Onset, string? Heard, double Score, double ExpectedScore,
    IReadOnlyList<SampleMatcher.Score> Ranking)
{
    public static readonly HitFinding Nothing = new(null, null, double.NaN, double.NaN, []);

    public bool IsHeardAs(string sample) => Heard == sample;

    /// <summary>The gap between the best score and the runner-up: how sure the identification is.</summary>
    public double Margin => Ranking.Count > 1 ? Ranking[0].Value - Ranking[1].Value : double.NaN;
}

/// <summary>
/// Finds the first hit after an input and names it. A hit starts where the energy jumps (any sound, even
/// one that is no candidate) or where a candidate's shape starts to match (a quiet hit under a loud ring),
/// whichever comes first; the candidates' scores around that point then name it and place it exactly.
/// </summary>
public sealed class HitAnalyzer(SampleMatcher matcher, OnsetDetector? detector = null)
{
    private readonly OnsetDetector detector = detector ?? new OnsetDetector();

    public HitFinding Analyze(float[] signal, int searchFrom, int searchTo, string expected)
    {
        int? louder = detector.Find(signal, searchFrom, searchTo);
        int? shaped = matcher.FirstStart(signal, searchFrom, louder ?? searchTo);
        int? rough = shaped ?? louder;
        if (rough is null)
            return HitFinding.Nothing;
        var ranking = matcher.Rank(signal, rough.Value);
        var best = ranking[0];
        double expectedScore = ranking.FirstOrDefault(s => s.Name == expected)?.Value ?? double.NaN;
        return new HitFinding(best.StartFrame, best.Name, best.Value, expectedScore, ranking);
    }
}
