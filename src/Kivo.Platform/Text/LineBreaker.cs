using System.Globalization;

namespace Kivo.Platform.Text;

/// <summary>Greedy word wrapping of one paragraph from its shaped widths. Breaks go after spaces,
/// zero-width spaces and hyphens; a word wider than the whole line is broken between grapheme clusters.</summary>
internal static class LineBreaker
{
    public static List<(int Start, int End)> Break(string para, List<ShapedRun> runs, float maxWidth)
    {
        // Width of each UTF-16 unit: a glyph's advance goes to its cluster's first unit.
        var advance = new float[para.Length];
        foreach (var run in runs)
            for (int g = 0; g < run.Glyphs.Length; g++)
                advance[run.Clusters[g]] += run.Advances[g];

        var lines = new List<(int, int)>();
        int n = para.Length;
        int lineStart = 0;
        while (lineStart < n)
        {
            float width = 0;
            int breakEnd = -1, breakResume = -1; // the last opportunity: line end there, next line start
            bool overflowed = false;
            int i = lineStart;
            while (i < n)
            {
                int next = NextGrapheme(para, i);
                float w = 0;
                for (int k = i; k < next; k++) w += advance[k];
                bool isSpace = IsSpace(para[i]);
                // Spaces may hang past the edge: they are trimmed from the line.
                if (!isSpace && width + w > maxWidth && i > lineStart)
                {
                    if (breakEnd > lineStart)
                    {
                        lines.Add((lineStart, breakEnd));
                        lineStart = breakResume;
                    }
                    else
                    {
                        lines.Add((lineStart, i));
                        lineStart = i;
                    }
                    overflowed = true;
                    break;
                }
                width += w;
                if (isSpace)
                {
                    int j = next;
                    while (j < n && IsSpace(para[j])) j++;
                    for (int k = next; k < j; k++) width += advance[k];
                    breakEnd = i;
                    breakResume = j;
                    next = j;
                }
                else if (para[i] is '-' or '\u2010' && next < n && char.IsLetter(para[next]))
                {
                    breakEnd = next;
                    breakResume = next;
                }
                i = next;
            }
            if (!overflowed)
            {
                lines.Add((lineStart, n));
                break;
            }
        }
        if (lines.Count == 0) lines.Add((0, n));
        return lines;
    }

    private static bool IsSpace(char c) => c is ' ' or '\u200B' or '\t';

    private static int NextGrapheme(string s, int i)
    {
        int len = StringInfo.GetNextTextElementLength(s, i);
        return i + Math.Max(1, len);
    }
}
