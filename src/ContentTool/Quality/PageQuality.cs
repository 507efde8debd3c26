using System.Globalization;
using ContentTool.Cli;
using ContentTool.Pages;
using ContentTool.Rating;

namespace ContentTool.Quality;

/// <summary>
/// Rates the pages a dataset is to be built from and stops the build on the pages that would let the
/// publisher down: rated below the least rating, or likely to be taken for each other. A publisher who
/// prints them anyway passes --allow-poor-pages and gets the same findings as warnings.
/// </summary>
internal static class PageQuality
{
    public const string AllowOption = "--allow-poor-pages";

    /// <summary>
    /// The single place the content tool has the pages rated, so the rate, dataset and brochure
    /// commands show the same progress.
    /// </summary>
    public static RatingSet Rate(IReadOnlyList<SourcePage> pages, WorkProgress? progress)
    {
        return PageRater.Rate(pages, progress is null ? null : progress.Report);
    }

    /// <summary>
    /// Rates the pages; throws naming every poor page (its publisher's name, rating and reasons) and
    /// every look-alike pair unless the demands allow them, and then gives one warning for each instead.
    /// </summary>
    public static IReadOnlyList<string> Require(IReadOnlyList<SourcePage> pages, PageDemands demands, WorkProgress? progress)
    {
        if (!demands.Rated)
        {
            progress?.End();
            return [];
        }

        IReadOnlyList<string> findings;
        try
        {
            findings = Findings(Rate(pages, progress), pages, demands.MinRating);
        }
        finally
        {
            progress?.End();
        }

        if (findings.Count == 0)
        {
            return [];
        }

        if (demands.AllowPoorPages)
        {
            return findings.Select(f => $"Warning: {f}; built anyway, as {AllowOption} asks.").ToArray();
        }

        throw new ContentToolException(
            $"{(findings.Count == 1 ? "A page would" : "Pages would")} not be recognised well, so nothing was written: {string.Join("; ", findings)}. "
            + $"Improve the pages, or pass {AllowOption} to build anyway.");
    }

    /// <summary>One sentence per page rated below <paramref name="minRating"/> and per look-alike pair, in page order.</summary>
    public static IReadOnlyList<string> Findings(RatingSet set, IReadOnlyList<SourcePage> pages, int minRating)
    {
        var known = pages.ToDictionary(p => p.Name, p => p.Origin, StringComparer.Ordinal);
        string Known(string name) => known.TryGetValue(name, out var origin) ? origin : name;

        var findings = set.Pages
            .Where(p => p.Rating < minRating)
            .Select(p => string.Create(CultureInfo.InvariantCulture,
                $"{Known(p.Name)} is rated {p.Rating}, below the least rating {minRating}{(p.Reasons.Count == 0 ? string.Empty : $" ({string.Join("; ", p.Reasons)})")}"))
            .ToList();
        findings.AddRange(set.LookAlikes.Select(pair => $"{Known(pair.First)} and {Known(pair.Second)} could be taken for each other"));
        return findings;
    }
}
