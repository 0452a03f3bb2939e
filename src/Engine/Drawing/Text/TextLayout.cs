namespace Kestrom.Engine.Drawing.Text;

/// <summary>One laid-out line: the characters [Start, End) of the text and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int End, float Width);

/// <summary>
/// Measuring and breaking text at one pixel size: advances plus kerning, lines split at '\n' and, when a
/// width is given, wrapped at spaces (a word longer than the width stays whole on its line). Allocates
/// nothing once the glyphs are in the atlas.
/// </summary>
public static class TextLayout
{
    /// <summary>The code point at <paramref name="i"/> (surrogate pairs joined); advances <paramref name="i"/>.</summary>
    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    /// <summary>Width in pixels of s[start, end).</summary>
    public static float Measure(GlyphSet set, string s, int start, int end)
    {
        float w = 0;
        bool hasPrev = false;
        Glyph prev = default;
        int i = start;
        while (i < end)
        {
            int cp = NextCodepoint(s, ref i);
            var g = set.Get(cp);
            if (hasPrev) w += set.Kerning(prev, g);
            w += g.Advance;
            prev = g;
            hasPrev = true;
        }
        return w;
    }

    public static float Measure(GlyphSet set, string s) => Measure(set, s, 0, s.Length);

    /// <summary>Fills <paramref name="lines"/>; <paramref name="maxWidth"/> ≤ 0 means no wrapping.</summary>
    public static void Break(GlyphSet set, string s, float maxWidth, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0;
        while (start <= s.Length)
        {
            int nl = s.IndexOf('\n', start);
            int end = nl < 0 ? s.Length : nl;
            if (maxWidth <= 0) lines.Add(new TextLine(start, end, Measure(set, s, start, end)));
            else Wrap(set, s, start, end, maxWidth, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void Wrap(GlyphSet set, string s, int start, int end, float maxWidth, List<TextLine> lines)
    {
        int lineStart = start;
        while (true)
        {
            float full = Measure(set, s, lineStart, end);
            if (full <= maxWidth) { lines.Add(new TextLine(lineStart, end, full)); return; }
            // Longest run of whole words that fits; at least one word.
            int breakAt = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (s[i] != ' ') continue;
                if (Measure(set, s, lineStart, i) <= maxWidth) breakAt = i;
                else break;
            }
            if (breakAt < 0)
            {
                int sp = s.IndexOf(' ', lineStart, end - lineStart);
                if (sp < 0) { lines.Add(new TextLine(lineStart, end, full)); return; }
                breakAt = sp;
            }
            lines.Add(new TextLine(lineStart, breakAt, Measure(set, s, lineStart, breakAt)));
            lineStart = breakAt + 1;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }
}
