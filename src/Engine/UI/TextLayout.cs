namespace Engine.UI;

/// <summary>Breaks a text into lines that fit a width, at spaces where it can and inside a word where it must.</summary>
public static class TextLayout
{
    /// <summary>
    /// Each line with the index of its first character in <paramref name="text"/>. The width of a text
    /// must never shrink when characters are added to its end (true of every font), so the longest part
    /// that fits is found by halving instead of by measuring every prefix.
    /// </summary>
    public static List<(int Start, string Text)> Break(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<(int, string)>();
        var offset = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            BreakParagraph(paragraph, offset, maxWidth, measure, lines);
            offset += paragraph.Length + 1;
        }

        return lines;
    }

    private static void BreakParagraph(string paragraph, int offset, float maxWidth, Func<string, float> measure, List<(int, string)> lines)
    {
        var start = 0;
        while (true)
        {
            var rest = paragraph[start..];
            if (rest.Length == 0 || measure(rest) <= maxWidth)
            {
                lines.Add((offset + start, rest));
                return;
            }

            // The most characters whose text, trailing spaces left off, fits; 0 when not even one does.
            var end = LongestFit(rest, maxWidth, measure);
            var breakAt = rest.LastIndexOf(' ', Math.Min(end, rest.Length - 1));
            var cut = breakAt > 0 ? breakAt : Math.Max(1, end);
            lines.Add((offset + start, rest[..cut].TrimEnd()));
            start += cut;
            while (start < paragraph.Length && paragraph[start] == ' ')
            {
                start++;
            }
        }
    }

    private static int LongestFit(string rest, float maxWidth, Func<string, float> measure)
    {
        var fits = 0;
        var fails = rest.Length + 1;
        while (fails - fits > 1)
        {
            var middle = fits + (fails - fits) / 2;
            if (measure(rest[..middle].TrimEnd()) > maxWidth)
            {
                fails = middle;
            }
            else
            {
                fits = middle;
            }
        }

        return fits;
    }
}
