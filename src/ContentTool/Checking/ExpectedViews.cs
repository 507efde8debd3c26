using System.Globalization;
using ContentTool.Brochures;
using Engine.Tracking;

namespace ContentTool.Checking;

/// <summary>
/// What the footage of a check really showed, from the publisher's CSV: rows of start time, end time
/// (seconds from the footage's start, the end itself no longer in view) and page, by the publisher's
/// name for it or the dataset's. A heading row is optional; rows may overlap (a spread in view). A bad
/// cell stops the check with its row and column as a spreadsheet shows them, before anything is read.
/// </summary>
internal sealed class ExpectedViews
{
    /// <summary>
    /// Times noted by eye are seldom true to the frame: a page reported this close to one of its own
    /// rows was coming into view or going, and is not held against it.
    /// </summary>
    public const double Grace = 0.2;

    // Frame times are frame numbers over the frame rate; a row's time written to a few decimals may fall a hair beside one.
    private const double Slack = 1e-6;

    private static readonly string[] s_Columns = ["start", "end", "page"];

    private readonly List<(double Start, double End, string Page)> m_Views;

    private ExpectedViews(List<(double Start, double End, string Page)> views)
    {
        m_Views = views;
    }

    /// <summary>The rows of <paramref name="path"/>, their pages by the targets' names.</summary>
    public static ExpectedViews Read(string path, IReadOnlyList<TrackingDatasetTarget> targets)
    {
        if (!File.Exists(path))
        {
            throw new ContentToolException($"There is no file {path} of the pages in view for --expect.");
        }

        var file = Path.GetFileName(path);
        var rows = CsvTable.Parse(File.ReadAllText(path), out var unclosed);
        if (unclosed is (var record, var column))
        {
            throw new ContentToolException($"The file {file} of the pages in view, row {record + 1}, column {column + 1}: a quote is opened and never closed, so the rows after it would be lost.");
        }

        var views = new List<(double, double, string)>();
        var first = true;
        for (var r = 0; r < rows.Count; r++)
        {
            var cells = rows[r].Select(c => c.Trim()).ToList();
            if (cells.All(c => c.Length == 0))
            {
                continue;
            }

            // A heading row names its columns; a row of times whose start has a slip of the pen still has its end.
            if (first && (cells.Count < 2 || (Seconds(cells[0]) is null && Seconds(cells[1]) is null)))
            {
                first = false;
                continue;
            }

            first = false;
            string Where(int column) => $"Row {r + 1} of {file}, column {column + 1} ({s_Columns[Math.Min(column, 2)]})";
            if (cells.Count < 3 || cells[2].Length == 0)
            {
                throw new ContentToolException($"{Where(Math.Min(cells.Count, 2))}: the cell is empty; each row holds a start time, an end time in seconds and the page in view.");
            }

            if (cells.Skip(3).Any(c => c.Length > 0))
            {
                throw new ContentToolException($"Row {r + 1} of {file}, column 4: \"{cells.Skip(3).First(c => c.Length > 0)}\" is one cell too many; each row holds a start time, an end time in seconds and the page in view.");
            }

            var start = Seconds(cells[0]) ?? throw new ContentToolException($"{Where(0)}: \"{cells[0]}\" is not a time in seconds such as 12.5.");
            var end = Seconds(cells[1]) ?? throw new ContentToolException($"{Where(1)}: \"{cells[1]}\" is not a time in seconds such as 12.5.");
            if (end <= start)
            {
                throw new ContentToolException($"{Where(1)}: the end {cells[1]} is not after the start {cells[0]}.");
            }

            var page = Find(cells[2], targets) ?? throw new ContentToolException(
                $"{Where(2)}: \"{cells[2]}\" is no page of the dataset; its pages are {string.Join(", ", targets.Select(t => t.Source ?? t.Name))}.");
            views.Add((start, end, page));
        }

        if (views.Count == 0)
        {
            throw new ContentToolException($"The file {file} names no page in view: each row holds a start time, an end time in seconds and the page in view.");
        }

        return new ExpectedViews(views);
    }

    /// <summary>The names of the targets in view at <paramref name="time"/>.</summary>
    public IReadOnlySet<string> At(double time) =>
        m_Views.Where(v => time >= v.Start - Slack && time < v.End - Slack).Select(v => v.Page).ToHashSet(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="time"/> lies within <see cref="Grace"/> of a row of the target <paramref name="page"/>.</summary>
    public bool Near(string page, double time) =>
        m_Views.Any(v => v.Page == page && time >= v.Start - Grace - Slack && time < v.End + Grace - Slack);

    /// <summary>A time in seconds, with a decimal point or (as spreadsheets set to Dutch write it) a comma.</summary>
    private static double? Seconds(string cell) =>
        double.TryParse(cell.Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) ? seconds : null;

    /// <summary>The target a cell names: by the publisher's name, the target's, or the picture's name without its extension, exactly or else whatever the case.</summary>
    private static string? Find(string cell, IReadOnlyList<TrackingDatasetTarget> targets)
    {
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            var found = targets.FirstOrDefault(t => Names(t).Any(n => string.Equals(n, cell, comparison)));
            if (found is not null)
            {
                return found.Name;
            }
        }

        return null;
    }

    private static IEnumerable<string> Names(TrackingDatasetTarget target)
    {
        yield return target.Name;
        if (target.Source is { } source)
        {
            yield return source;
            if (Path.GetExtension(source).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
            {
                yield return Path.GetFileNameWithoutExtension(source);
            }
        }
    }
}
