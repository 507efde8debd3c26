/*
 * Reads a show list file into SheetRow objects, whichever of the two formats it is in. Read
 * decodes the text, picks FromCsv or FromJson and refuses a list without rows; both bring column
 * names to one form through SheetColumns.Normal and reject unknown ones through Known. Only the
 * shape of the list is checked here: whether a page, date or address makes sense is left to
 * ShowListPlanner, which reuses each row's place in its own messages.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ContentTool.Brochures;

/// <summary>
/// The publisher's show list as a spreadsheet exports it: a CSV file (comma, semicolon or tab between
/// cells, quotes as spreadsheets write them, the first row the column headings) or a JSON file (an
/// array of objects, or an object whose "shows" is one, keyed by the same column names). Rows are
/// named as the publisher finds them: a CSV row by its row number in the spreadsheet (the headings
/// are row 1), a JSON row by its place in the array from 1.
/// </summary>
internal static class ShowSheet
{
    public static IReadOnlyList<SheetRow> Read(string file)
    {
        if (Directory.Exists(file) || !File.Exists(file))
        {
            throw new ContentToolException($"There is no show list file at {file}.");
        }

        var name = Path.GetFileName(file);
        string text;
        try
        {
            // The strict decoder throws on bytes that are not UTF-8 instead of quietly putting
            // replacement characters into names. GetString keeps a byte order mark, which would
            // otherwise become part of the first heading, so it is trimmed.
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(file)).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            throw new ContentToolException($"The show list {name} is not UTF-8 text; export it from the spreadsheet as CSV UTF-8 or as JSON.");
        }

        var rows = LooksLikeJson(file, text) ? FromJson(name, text) : FromCsv(name, text);
        if (rows.Count == 0)
        {
            throw new ContentToolException($"The show list {name} has no rows.");
        }

        return rows;
    }

    /// <summary>
    /// The content counts as well as the extension: a .txt file starting with "[" is read as JSON.
    /// </summary>
    private static bool LooksLikeJson(string file, string text) =>
        file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || text.TrimStart().StartsWith('[') || text.TrimStart().StartsWith('{');

    private static List<SheetRow> FromCsv(string name, string text)
    {
        var records = CsvTable.Parse(text, out var unclosed);
        if (unclosed is (var record, var column))
        {
            // Positions count from 0. The column is named by its heading if it has one, otherwise
            // by number: record 2, column 3 reads as row 3 and the fourth heading, or "4". A quote
            // left open in the heading row itself gets the number.
            var heading = record > 0 && column < records[0].Count && records[0][column].Trim().Length > 0 ? records[0][column].Trim() : $"{column + 1}";
            throw new ContentToolException($"The show list {name}, row {record + 1}, column {heading}: a quote is opened and never closed, so the rows after it would be lost; close it or remove it.");
        }

        if (records.Count == 0 || records[0].All(c => c.Trim().Length == 0))
        {
            throw new ContentToolException($"The show list {name} has no headings in its first row; the columns are {string.Join(", ", SheetColumns.All)}.");
        }

        // One entry per column, blank headings included, so that an index here matches the same
        // index in a row's cells.
        var headings = new List<string>();
        foreach (var cell in records[0])
        {
            var heading = SheetColumns.Normal(cell);
            if (heading.Length == 0)
            {
                headings.Add(string.Empty);
                continue;
            }

            headings.Add(Known(heading, $"The show list {name} has a column \"{cell.Trim()}\""));
            // The heading is already in the list, so a count above one means a repeat. "Ticket
            // URL" and "ticket_url" count as the same.
            if (headings.Count(h => h == heading) > 1)
            {
                throw new ContentToolException($"The show list {name} has the column {heading} twice.");
            }
        }

        RequirePageColumn(name, headings);
        var rows = new List<SheetRow>();
        for (var r = 1; r < records.Count; r++)
        {
            var cells = records[r];
            // Blank rows are skipped but still counted: if the second record is blank, the next
            // row is still called row 3.
            if (cells.All(c => c.Trim().Length == 0))
            {
                continue;
            }

            var where = $"row {r + 1} of {name}";
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var c = 0; c < cells.Count; c++)
            {
                var value = cells[c].Trim();
                // Empty cells beyond or under no heading are ignored, while text there stops the
                // build rather than being lost. A row shorter than the headings simply lacks those
                // columns, which SheetRow reads as empty.
                if (c >= headings.Count || headings[c].Length == 0)
                {
                    if (value.Length > 0)
                    {
                        throw new ContentToolException($"{Capital(where)} has the text \"{value}\" in column {c + 1}, which has no heading.");
                    }

                    continue;
                }

                values[headings[c]] = value;
            }

            rows.Add(new SheetRow(where, values));
        }

        return rows;
    }

    private static List<SheetRow> FromJson(string name, string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentToolException($"The show list {name} is not valid JSON: {ex.Message}");
        }

        // The elements are valid only while the document is open, so the cell texts are taken out
        // as strings before it is disposed.
        using (document)
        {
            var list = document.RootElement;
            if (list.ValueKind == JsonValueKind.Object && list.TryGetProperty("shows", out var shows))
            {
                list = shows;
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new ContentToolException($"The show list {name} must be a JSON array of rows (objects keyed by column), or an object whose \"shows\" is one.");
            }

            var rows = new List<SheetRow>();
            var number = 0;
            foreach (var item in list.EnumerateArray())
            {
                // Counted before any check, so an object skipped for having no keys still uses up
                // its number.
                var where = $"row {++number} of {name}";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentToolException($"{Capital(where)} is not a JSON object keyed by column.");
                }

                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var property in item.EnumerateObject())
                {
                    var column = Known(SheetColumns.Normal(property.Name), $"{Capital(where)} has the key \"{property.Name}\"");
                    // Catches two spellings of one column as well, such as "ticket-url" beside
                    // "Ticket URL", since names are normalised first.
                    if (!values.TryAdd(column, Text(property.Value, where, column)))
                    {
                        throw new ContentToolException($"{Capital(where)} gives the column {column} twice.");
                    }
                }

                if (values.Count > 0)
                {
                    rows.Add(new SheetRow(where, values));
                }
            }

            return rows;
        }
    }

    /// <summary>
    /// Gives a JSON value the text a spreadsheet cell would hold. Numbers keep their spelling, so
    /// 1.50 stays "1.50"; nested arrays and objects are refused.
    /// </summary>
    private static string Text(JsonElement value, string where, string column) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!.Trim(),
        JsonValueKind.Number => value.GetRawText(),
        JsonValueKind.True => "yes",
        JsonValueKind.False => "no",
        JsonValueKind.Null => string.Empty,
        _ => throw new ContentToolException($"{Capital(where)}, column {column}: a cell holds text, a number, true or false, not a {value.ValueKind.ToString().ToLowerInvariant()}."),
    };

    /// <summary>
    /// Expects a name already put through SheetColumns.Normal, and returns it unchanged when it is
    /// a column. The caller's text opens the message and must run on into "that a show list does
    /// not have".
    /// </summary>
    private static string Known(string column, string what) =>
        SheetColumns.All.Contains(column)
            ? column
            : throw new ContentToolException($"{what} that a show list does not have; its columns are {string.Join(", ", SheetColumns.All)}.");

    /// <summary>
    /// Asks only for the heading; whether a row fills it is checked by the planner, since film rows
    /// leave it empty.
    /// </summary>
    private static void RequirePageColumn(string name, List<string> headings)
    {
        if (!headings.Contains(SheetColumns.Page))
        {
            throw new ContentToolException($"The show list {name} has no column {SheetColumns.Page}: every row names the page it belongs to.");
        }
    }

    /// <summary>
    /// Needs a text that is not empty; it is given places such as "row 3 of shows.csv".
    /// </summary>
    private static string Capital(string text) => char.ToUpper(text[0], CultureInfo.InvariantCulture) + text[1..];
}
