using System.Globalization;
using System.Text;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Physics;

namespace Kestrom.Engine.Drawing;

/// <summary>
/// Writes <c>{"state": {...}, "objects": [{"path":..., "x":..., "y":..., "w":..., "h":...}, ...]}</c> to a file
/// once it has settled (unchanged for <see cref="SettleFrames"/> frames) and again after every change has
/// settled: every active hit-testable object (window pixels, bounding rectangles, sorted by path), and the
/// game's state as named values (true/false, text, numbers or null) that the game hands over each frame.
/// End-to-end tests read it to know where to click and to wait for what the game is doing instead of
/// sleeping. The file is replaced atomically, so a reader never sees half of it, and the objects and the
/// state in it are of the same frame. Game thread only.
/// </summary>
public sealed class LayoutWriter : IDisposable
{
    private readonly Runtime runtime;
    private readonly Func<IEnumerable<KeyValuePair<string, object?>>>? state;
    private string? seen;
    private string? written;
    private int stable;

    /// <param name="state">The game's state, asked once per frame; none: an empty state object.</param>
    public LayoutWriter(Runtime runtime, string path, int settleFrames = 3, Func<IEnumerable<KeyValuePair<string, object?>>>? state = null)
    {
        this.runtime = runtime;
        this.state = state;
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
        var now = Document(runtime, state?.Invoke() ?? []);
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

    /// <summary>The file's JSON text: <paramref name="state"/> and the current layout's objects.</summary>
    public static string Document(Runtime runtime, IEnumerable<KeyValuePair<string, object?>> state)
    {
        var sb = new StringBuilder("{\n\"state\": {");
        bool first = true;
        foreach (var (name, value) in state)
        {
            if (!first) sb.Append(", ");
            first = false;
            AppendString(sb, name);
            sb.Append(": ");
            AppendValue(sb, value);
        }
        sb.Append("},\n\"objects\": ").Append(Snapshot(runtime)).Append("}\n");
        return sb.ToString();
    }

    private static void AppendValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string t: AppendString(sb, t); break;
            case int or long: sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            case float or double:
                double d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "null");
                break;
            default: AppendString(sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }

    /// <summary>The JSON array of the current layout's objects.</summary>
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
