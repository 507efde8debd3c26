/*
 * Turns the recogniser's analysis of a set of pages into ratings from 0 to 5, with reasons, and
 * lists the pairs that could be mistaken for each other. The public Rate analyses the pages
 * together, rates each one from its own analysis, then compares them two by two. Marks sets the
 * limits, and the weakest mark decides a page's rating. Analyses are matched to pages by position
 * and to look-alikes by page name, so both must stay in step.
 */
using System.Globalization;
using ContentTool.Pages;
using Engine.Vision.Analysis;

namespace ContentTool.Rating;

/// <summary>Rates a brochure's pages from what the recogniser makes of them (see <see cref="PageAnalyser"/>).</summary>
internal static class PageRater
{
    public static RatingSet Rate(IReadOnlyList<SourcePage> pages)
    {
        var analyses = PageAnalyser.Analyse(pages.Select(p => new PageImage(p.Name, p.Image)).ToArray());
        var ratings = pages.Select((page, i) => Rate(page, analyses[i])).ToArray();
        var pairs = new List<(string, string)>();
        for (var i = 0; i < ratings.Length; i++)
        {
            for (var j = i + 1; j < ratings.Length; j++)
            {
                // The share is taken from both sides because each page divides by its own
                // MatchedAlone: 30 shared matches are 0.3 of 100 but 0.15 of 200, and one side
                // above 0.25 is enough.
                if (Share(analyses[i], ratings[j].Name) > Marks.LookAlikePair || Share(analyses[j], ratings[i].Name) > Marks.LookAlikePair)
                {
                    pairs.Add((ratings[i].Name, ratings[j].Name));
                }
            }
        }

        return new RatingSet(ratings, pairs);
    }

    private static PageRating Rate(SourcePage page, PageAnalysis analysis)
    {
        var reasons = new List<string>();
        var tooSmall = PageChecks.IsTooSmall(page);
        if (tooSmall)
        {
            reasons.Add(PageChecks.TooSmallReason(page));
        }

        // An unusable page returns here with rating 0, leaving its measurements unset; a too-small
        // reason noted earlier stays in the list.
        if (!analysis.Preparation.Usable)
        {
            reasons.Add(analysis.Preparation.Problem == PreparationProblem.TooPlain ? PageChecks.TooPlainReason : "the recogniser cannot decode its picture");
            return new PageRating { Page = page, Analysis = analysis, Rating = 0, Reasons = reasons };
        }

        var spread = FeatureSpread.Coverage(analysis.Features, page.Height / (double)page.Width);
        // With nothing to measure, repetition counts as total (1), which earns mark 0 rather than
        // a perfect one.
        var repetition = analysis.Repeatable == 0 ? 1 : analysis.Repeated / (double)analysis.Repeatable;
        var found = analysis.Views == 0 ? 0 : analysis.GoodMatchesPerView.Sum() / (double)analysis.Views;
        var (looksLike, share) = analysis.SharedWith.Count == 0 ? (null, 0)
            : analysis.SharedWith.Select(s => ((string?)s.Key, Share(analysis, s.Key))).MaxBy(s => s.Item2);

        var marks = new[]
        {
            Mark(Marks.ForFeatures(analysis.Preparation.Features), $"few features: {analysis.Preparation.Features}, at least {Marks.WellFeatures} recognise well", reasons),
            Mark(Marks.ForSpread(spread), SpreadReason(analysis, spread), reasons),
            Mark(Marks.ForRepetition(repetition), $"repetitive pattern: {Percent(repetition)} of its features look like other spots of the same page", reasons),
            Mark(Marks.ForFound(found), $"little of it is found again in a photo: {found:0} matching features per simulated camera view, at least {Marks.WellFound:0} recognise well", reasons),
            Mark(Marks.ForLookAlike(share), $"looks like {looksLike} ({Percent(share)} of its features match)", reasons),
        };

        // A page that is too small still gets its measurements and reasons, but its rating is
        // forced to 0.
        return new PageRating
        {
            Page = page,
            Analysis = analysis,
            Rating = tooSmall ? 0 : marks.Min(),
            Spread = spread,
            Repetition = repetition,
            Found = found,
            LooksLike = looksLike,
            LooksLikeShare = share,
            Reasons = reasons,
        };
    }

    private static string SpreadReason(PageAnalysis analysis, double spread)
    {
        var crowd = FeatureSpread.Crowd(analysis.Features);
        return crowd is { } c
            ? $"features crowd in {c.Where} ({Percent(c.Share)} of them) and cover {Percent(spread)} of the page"
            : $"features cover only {Percent(spread)} of the page";
    }

    /// <summary>The mark, with its reason noted when it pulls the rating under 4.</summary>
    private static int Mark(int mark, string reason, List<string> reasons)
    {
        // For example, 250 features earn 4 and add no reason, while 150 earn 3 and do.
        if (mark < 4)
        {
            reasons.Add(reason);
        }

        return mark;
    }

    /// <summary>
    /// Gives 0 when nothing matched or the other page is not listed, which avoids dividing by zero.
    /// </summary>
    private static double Share(PageAnalysis analysis, string other) =>
        analysis.MatchedAlone == 0 || !analysis.SharedWith.TryGetValue(other, out var count) ? 0 : count / (double)analysis.MatchedAlone;

    public static string Percent(double share) => string.Create(CultureInfo.InvariantCulture, $"{Math.Round(share * 100):0} %");
}
