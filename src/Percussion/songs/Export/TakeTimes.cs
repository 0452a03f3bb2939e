using Kestrom.Percussion.Utils;
namespace Kestrom.Percussion.Songs.Export;

/// <summary>The times of a take's hits as a replay counts them: hit k at the sum of the delays 0..k, in double.</summary>
public static class TakeTimes
{
    /// <summary>A hit's delay as the song player waits it: a NaN, infinite or negative delay counts as none.</summary>
    public static double Delay(Drum hit) => float.IsFinite(hit.TimeStamp) && hit.TimeStamp > 0 ? hit.TimeStamp : 0;

    /// <summary>The absolute time of every hit from the take's start.</summary>
    public static double[] Absolute(IReadOnlyList<Drum> hits)
    {
        var times = new double[hits.Count];
        double at = 0;
        for (int i = 0; i < hits.Count; i++) times[i] = at += Delay(hits[i]);
        return times;
    }
}
