using System.Text;

namespace ContentServer.Dashboard;

/// <summary>
/// A table as CSV (RFC 4180: comma, CRLF, quotes doubled). Values come from devices, so every part of
/// one that a spreadsheet would run as a formula (starting with =, +, - or @) gets a leading apostrophe.
/// </summary>
internal static class CsvTable
{
    /// <summary>Where a spreadsheet may start a new cell or line, whatever separator its import settings use.</summary>
    private static readonly char[] s_Separators = [';', '\t', '\r', '\n'];

    /// <summary>A cell holding any of these is quoted, so no import setting splits it.</summary>
    private static readonly char[] s_QuotedCharacters = [',', '"', ';', '\t', '\r', '\n'];

    public static string Write(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var csv = new StringBuilder();
        Line(csv, header);
        foreach (var row in rows)
        {
            Line(csv, row);
        }

        return csv.ToString();
    }

    private static void Line(StringBuilder csv, IReadOnlyList<string> cells)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (i > 0)
            {
                csv.Append(',');
            }

            csv.Append(Cell(cells[i]));
        }

        csv.Append("\r\n");
    }

    private static string Cell(string value)
    {
        value = Guard(value);
        return value.IndexOfAny(s_QuotedCharacters) >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;
    }

    /// <summary>
    /// The value with an apostrophe before every part a spreadsheet could run. A spreadsheet set to split
    /// at semicolons or tabs (the usual import in many locales) makes each part between them a cell of its
    /// own, so every such part is guarded, not only the start of the value.
    /// </summary>
    private static string Guard(string value)
    {
        var guarded = new StringBuilder(value.Length + 2);
        var start = 0;
        while (true)
        {
            var end = value.IndexOfAny(s_Separators, start);
            var segment = end < 0 ? value[start..] : value[start..end];
            if (Runs(segment) || (start == 0 && end == 0 && value[0] is '\t' or '\r'))
            {
                guarded.Append('\'');
            }

            guarded.Append(segment);
            if (end < 0)
            {
                return guarded.ToString();
            }

            guarded.Append(value[end]);
            start = end + 1;
        }
    }

    /// <summary>True when a spreadsheet would take the text as a formula: it opens with one of =, +, - or @ (after blanks) and is no plain number.</summary>
    private static bool Runs(string segment)
    {
        var text = segment.TrimStart(' ');
        return text.Length > 0 && text[0] is '=' or '+' or '-' or '@' && !IsNumber(text);
    }

    private static bool IsNumber(string value) => long.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
}
