namespace Engine.UI;

/// <summary>Breaks a text into lines that fit a width, at spaces where it can and inside a word where it must.</summary>
public static class TextLayout
{
    /// <summary>Each line with the index of its first character in <paramref name="text"/>.</summary>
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

            var end = rest.Length;
            var breakAt = -1;
            for (var i = 1; i <= rest.Length; i++)
            {
                if (measure(rest[..i].TrimEnd()) > maxWidth)
                {
                    end = i - 1;
                    break;
                }

                if (i < rest.Length && rest[i] == ' ')
                {
                    breakAt = i;
                }
            }

            var cut = breakAt > 0 ? breakAt : Math.Max(1, end);
            lines.Add((offset + start, rest[..cut].TrimEnd()));
            start += cut;
            while (start < paragraph.Length && paragraph[start] == ' ')
            {
                start++;
            }
        }
    }
}
