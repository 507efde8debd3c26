/*
 * Lays the ratings out as plain text for a console. Format first turns every page into a row of
 * strings, since column widths can be measured only once all cells are known, then writes the
 * padded table, a fixed legend, and the sentences on low ratings and look-alikes.
 */
using System.Globalization;
using System.Text;

namespace ContentTool.Rating;

/// <summary>The ratings as the rate command prints them: a table, the reasons for low ratings, the look-alike pairs.</summary>
internal static class RatingTable
{
    public static string Format(RatingSet set)
    {
        string[] headings = ["Page", "Rating", "Features", "Spread", "Repeats", "Found", "Looks like"];
        // Both branches must yield seven cells in the order of the headings, because the widths
        // and Line address cells by column number.
        var rows = set.Pages.Select(p => p.Analysis.Preparation.Usable
            ? new[]
            {
                p.Name, $"{p.Rating}/5", p.Features.ToString(CultureInfo.InvariantCulture), PageRater.Percent(p.Spread), PageRater.Percent(p.Repetition),
                p.Found.ToString("0", CultureInfo.InvariantCulture), p.LooksLike is null ? "-" : $"{p.LooksLike} {PageRater.Percent(p.LooksLikeShare)}",
            }
            : [p.Name, $"{p.Rating}/5", "-", "-", "-", "-", "-"]).ToArray();
        // The heading counts as well: "5/5" under "Rating" gives a width of 6. It also gives Max a
        // value when the set has no pages.
        var widths = headings.Select((h, c) => rows.Select(r => r[c].Length).Append(h.Length).Max()).ToArray();

        var text = new StringBuilder();
        // The last column is not padded, so a long look-alike name widens no other row.
        void Line(string[] cells) => text.AppendLine(string.Join("  ", cells.Select((cell, c) => c == cells.Length - 1 ? cell : cell.PadRight(widths[c]))).TrimEnd());
        Line(headings);
        foreach (var row in rows)
        {
            Line(row);
        }

        text.AppendLine();
        text.AppendLine("Features: kept by the recogniser (at most 700). Spread: share of the page they cover. Repeats: share that look like other spots of");
        text.AppendLine("the same page. Found: features matched per simulated camera view. Looks like: the page sharing most of its features.");
        foreach (var page in set.Pages.Where(p => p.Reasons.Count > 0))
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"{page.Name} is rated {page.Rating}: {string.Join("; ", page.Reasons)}.");
        }

        if (set.LookAlikes.Count > 0)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"Pages that could be taken for each other: {string.Join(", ", set.LookAlikes.Select(p => $"{p.First} and {p.Second}"))}.");
        }

        return text.ToString();
    }
}
