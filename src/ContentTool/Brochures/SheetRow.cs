namespace ContentTool.Brochures;

/// <summary>
/// One show-list row as the publisher's spreadsheet gave it: column name to text (trimmed; a missing
/// column reads as empty), and how to name the row in a message.
/// </summary>
internal sealed class SheetRow(string where, IReadOnlyDictionary<string, string> values)
{
    /// <summary>"row 3 of shows.csv": the row as the publisher finds it in the spreadsheet.</summary>
    public string Where { get; } = where;

    public string this[string column] => values.TryGetValue(column, out var text) ? text : string.Empty;

    /// <summary>A sentence about one cell of this row, to stop the build with.</summary>
    public ContentToolException Problem(string column, string what) =>
        new($"{char.ToUpperInvariant(Where[0])}{Where[1..]}, column {column}: {what}");
}
