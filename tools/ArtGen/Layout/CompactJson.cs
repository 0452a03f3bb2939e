using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Kestrom.ArtGen.Layout;

/// <summary>
/// Writes JSON the way a person would lay it out by hand: short objects and number arrays on one
/// line, longer ones indented. Numbers are rounded so the file is stable and diffs stay small.
/// </summary>
public static class CompactJson
{
    private const int LineLimit = 120;

    public static string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        WriteNode(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    // Adding zero turns a rounded -0 into 0, which reads better and parses the same.
    public static double Round(double value) => Math.Round(value, 4, MidpointRounding.AwayFromZero) + 0.0;

    private static void WriteNode(StringBuilder sb, JsonNode? node, int indent)
    {
        string inline = Inline(node);
        if (inline.Length + indent * 2 <= LineLimit || node is not (JsonObject or JsonArray) || IsLeafArray(node))
        {
            sb.Append(inline);
            return;
        }

        string pad = new(' ', (indent + 1) * 2);
        if (node is JsonObject obj)
        {
            sb.Append("{\n");
            int i = 0;
            foreach (var (key, value) in obj)
            {
                sb.Append(pad).Append(Quote(key)).Append(": ");
                WriteNode(sb, value, indent + 1);
                sb.Append(++i < obj.Count ? ",\n" : "\n");
            }

            sb.Append(new string(' ', indent * 2)).Append('}');
        }
        else if (node is JsonArray array)
        {
            sb.Append("[\n");
            for (int i = 0; i < array.Count; i++)
            {
                sb.Append(pad);
                WriteNode(sb, array[i], indent + 1);
                sb.Append(i + 1 < array.Count ? ",\n" : "\n");
            }

            sb.Append(new string(' ', indent * 2)).Append(']');
        }
    }

    /// <summary>An array of numbers, or of arrays of numbers (animation keys), always fits on one line.</summary>
    private static bool IsLeafArray(JsonNode? node) =>
        node is JsonArray array && array.All(e => e is JsonValue || (e is JsonArray inner && inner.All(x => x is JsonValue))) &&
        Inline(node).Length <= LineLimit * 2;

    private static string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject obj => obj.Count == 0 ? "{}" : "{ " + string.Join(", ", obj.Select(p => Quote(p.Key) + ": " + Inline(p.Value))) + " }",
        JsonArray array => "[" + string.Join(", ", array.Select(Inline)) + "]",
        JsonValue value => Value(value),
        _ => throw new InvalidOperationException("Unexpected JSON node."),
    };

    private static string Value(JsonValue value)
    {
        if (value.TryGetValue(out double d))
        {
            return Round(d).ToString("0.####", CultureInfo.InvariantCulture);
        }

        if (value.TryGetValue(out float f))
        {
            return Round(f).ToString("0.####", CultureInfo.InvariantCulture);
        }

        if (value.TryGetValue(out int n))
        {
            return n.ToString(CultureInfo.InvariantCulture);
        }

        return value.ToJsonString();
    }

    private static string Quote(string s) => JsonValue.Create(s).ToJsonString();
}
