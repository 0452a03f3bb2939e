using System.Diagnostics;
using System.Text;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// Where start-up time goes: each stage's share of the time from process start to the first frame, logged
/// as one line in a development build. Stages count from the host's start; the runtime's own load before
/// it (from the process's start time) is shown first. Game thread only.
/// </summary>
public sealed class StartupTrace
{
    private readonly Stopwatch watch;
    private readonly TimeSpan before;
    private readonly List<(string Stage, TimeSpan At)> marks = new(16);

    public StartupTrace()
    {
        watch = Stopwatch.StartNew();
        before = SinceProcessStart();
    }

    /// <summary>Time since the host started.</summary>
    public TimeSpan Elapsed => watch.Elapsed;

    /// <summary>Ends the stage <paramref name="stage"/> now.</summary>
    public void Mark(string stage) => marks.Add((stage, Elapsed));

    /// <summary>"runtime 80 ms, window 120 ms, …" up to now.</summary>
    public string Describe()
    {
        var s = new StringBuilder("Start-up trace: runtime load ");
        s.Append(before.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
        var last = TimeSpan.Zero;
        foreach (var (stage, at) in marks)
        {
            s.Append(", ").Append(stage).Append(' ')
             .Append((at - last).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
            last = at;
        }
        s.Append("; ").Append((before + last).TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms from process start");
        return s.ToString();
    }

    public void LogDebug()
    {
        if (Logger.DevelopmentBuild) Logger.Debug(Describe());
    }

    private static TimeSpan SinceProcessStart()
    {
        try
        {
            var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            var d = DateTime.UtcNow - started;
            // Clock steps or a coarse start time can give nonsense; then only our own stages are counted.
            return d > TimeSpan.Zero && d < TimeSpan.FromSeconds(30) ? d : TimeSpan.Zero;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }
}
