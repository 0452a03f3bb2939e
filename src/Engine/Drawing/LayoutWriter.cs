using System.Globalization;
using System.Text;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Physics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// Writes every active hit-testable object as <c>[{"path":..., "x":..., "y":..., "w":..., "h":...}]</c>
/// (window pixels, bounding rectangles, sorted by path) to a file once the layout has settled (unchanged for
/// <see cref="SettleFrames"/> frames) and again after every change has settled. End-to-end tests read it to
/// know where to click. The file is replaced atomically, so a reader never sees half of it.
/// Game thread only.
/// </summary>
public sealed class LayoutWriter : IDisposable
{
    private readonly Runtime runtime;
    private string? seen;
    private string? written;
    private int stable;

    public LayoutWriter(Runtime runtime, string path, int settleFrames = 3)
    {
        this.runtime = runtime;
        FilePath = Path.GetFullPath(path);
        SettleFrames = Math.Max(1, settleFrames);
        runtime.FrameEnded += OnFrameEnded;
    }

    public string FilePath { get; }
    public int SettleFrames { get; }

    /// <summary>Times the file was written.</summary>
    public int WriteCount { get; private set; }

    private void OnFrameEnded()
    {
        var now = Snapshot(runtime);
        if (now != seen) { seen = now; stable = 0; return; }
        if (++stable < SettleFrames || now == written) return;
        Write(now);
    }

    private void Write(string json)
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, json, new UTF8Encoding(false));
            File.Move(tmp, FilePath, overwrite: true);
            written = json;
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error($"Could not write the layout to {FilePath}: {e.Message}");
            written = json; // do not retry every frame
        }
    }

    /// <summary>The JSON text for the current layout.</summary>
    public static string Snapshot(Runtime runtime)
    {
        var items = HitTesting.HitTestables(runtime);
        items.Sort((a, b) => string.CompareOrdinal(a.Target.Path, b.Target.Path));
        var sb = new StringBuilder("[");
        for (int i = 0; i < items.Count; i++)
        {
            var (obj, r) = items[i];
            if (i > 0) sb.Append(',');
            sb.Append("\n  {\"path\":");
            AppendString(sb, obj.Path);
            sb.Append(",\"x\":").Append(Num(r.X)).Append(",\"y\":").Append(Num(r.Y))
              .Append(",\"w\":").Append(Num(r.Width)).Append(",\"h\":").Append(Num(r.Height)).Append('}');
        }
        sb.Append(items.Count > 0 ? "\n]\n" : "]\n");
        return sb.ToString();
    }

    private static string Num(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    public void Dispose() => runtime.FrameEnded -= OnFrameEnded;
}
