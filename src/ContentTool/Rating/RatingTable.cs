/*
 * Formats a RatingSet as plain text for the console: an aligned table, an explanation of its
 * columns, then a sentence for each page with reasons and one for the look-alike pairs. Format
 * makes all cells first, because the column widths depend on every row. TakenFor is also used by
 * RatingReport.
 */
using System.Globalization;
using System.Text;

namespace ContentTool.Rating;

/// <summary>The ratings as the rate command prints them: a table, what the mark means, the reasons for low ratings, the look-alike pairs.</summary>
internal static class RatingTable
{
    public static string Format(RatingSet set)
    {
        // The order must match the cells below, and both kinds of row need as many cells as there
        // are headings, since the widths are read by column index.
        string[] headings = ["Page", "Rating", "Near", "Small", "Covered", "Taken for", "Features"];
        var rows = set.Pages.Select(p => p.Analysis.Preparation.Usable
            ? new[]
            {
                p.Name, $"{p.Rating}/5", PageRater.Percent(p.PredictedNear), PageRater.Percent(p.PredictedSmall), PageRater.Percent(p.PredictedCovered),
                TakenFor(p), p.Features.ToString(CultureInfo.InvariantCulture),
            }
            : [p.Name, $"{p.Rating}/5", "-", "-", "-", "-", "-"]).ToArray();
        // Counting the heading as well keeps Max from failing when there are no pages.
        var widths = headings.Select((h, c) => rows.Select(r => r[c].Length).Append(h.Length).Max()).ToArray();

        var text = new StringBuilder();
        // The last cell is not padded and trailing blanks are trimmed. In the Rating column "4/5"
        // is filled to at least six characters, then two blanks follow.
        void Line(string[] cells) => text.AppendLine(string.Join("  ", cells.Select((cell, c) => c == cells.Length - 1 ? cell : cell.PadRight(widths[c]))).TrimEnd());
        Line(headings);
        foreach (var row in rows)
        {
            Line(row);
        }

        text.AppendLine();
        text.AppendLine("Near, Small, Covered: predicted share of a hand-held clip's frames in which the Viewer finds the page, its height 40-90 % of the");
        text.AppendLine("picture's, 20-40 %, and near with 10-30 % under a hand or another sheet. Taken for: the other page reported on its views, and how often.");
        text.AppendLine(Marks.Basis);
        foreach (var page in set.Pages.Where(p => p.Reasons.Count > 0))
        {
            // The full stop is added here, so the reasons themselves must not end in one.
            text.AppendLine(CultureInfo.InvariantCulture, $"{page.Name} is rated {page.Rating}: {string.Join("; ", page.Reasons)}.");
        }

        if (set.LookAlikes.Count > 0)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"Pages that could be taken for each other: {string.Join(", ", set.LookAlikes.Select(p => $"{p.First} and {p.Second}"))}.");
        }

        return text.ToString();
    }

    /// <summary>
    /// A share under half a percent would print as 0 %, so it counts as none: 0.004 gives a dash,
    /// 0.006 gives the name and 1 %.
    /// </summary>
    public static string TakenFor(PageRating page) => page.TakenFor is null || page.TakenForShare < 0.005 ? "-" : $"{page.TakenFor} {PageRater.Percent(page.TakenForShare)}";
}
