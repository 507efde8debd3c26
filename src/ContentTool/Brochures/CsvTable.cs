namespace ContentTool.Brochures;

/// <summary>
/// CSV as spreadsheets export it: cells in double quotes may hold the separator, line breaks and
/// doubled quotes. The separator is the one of comma, semicolon and tab that the heading row uses most
/// (spreadsheets set to Dutch or German write semicolons).
/// </summary>
internal static class CsvTable
{
    /// <summary>The records of <paramref name="text"/>; a quote left open swallows the rest of the text, so where it opened is given in <paramref name="unclosed"/> (0-based record and cell) for the caller to refuse.</summary>
    public static List<List<string>> Parse(string text, out (int Record, int Cell)? unclosed)
    {
        unclosed = null;
        var separator = Separator(text);
        var records = new List<List<string>>();
        var record = new List<string>();
        var cell = new System.Text.StringBuilder();
        var quoted = false;
        var any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            any = true;
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    cell.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
                unclosed = (records.Count, record.Count);
            }
            else if (c == separator)
            {
                record.Add(cell.ToString());
                cell.Clear();
            }
            else if (c is '\r' or '\n')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }

                record.Add(cell.ToString());
                cell.Clear();
                records.Add(record);
                record = [];
                any = false;
            }
            else
            {
                cell.Append(c);
            }
        }

        if (any)
        {
            record.Add(cell.ToString());
            records.Add(record);
        }

        if (!quoted)
        {
            unclosed = null;
        }

        return records;
    }

    private static char Separator(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        var heading = end < 0 ? text : text[..end];
        char[] candidates = [',', ';', '\t'];
        return candidates.OrderByDescending(s => heading.Count(c => c == s)).First();
    }
}
