/*
 * Turns a list of brochure pages into a RatingSet. Rate analyses all pages together and predicts
 * their recall, joins the two results to each page by its index, and then compares the pages two
 * by two for look-alikes. The private Rate takes its mark from the predicted recall; confusion
 * with another page can only lower that mark, and an unusable or too small page gets 0. Causes
 * adds explanations when the recall mark is under 4. Percent is shared with the report and the
 * table, so a share reads the same in both.
 */
using System.Globalization;
using ContentTool.Pages;
using Engine.Vision.Analysis;

namespace ContentTool.Rating;

/// <summary>
/// Rates a brochure's pages by how often the Viewer will find them in a hand-held clip, as
/// <see cref="RecallPredictor"/> predicts it; <see cref="PageAnalyser"/>'s figures name the cause.
/// </summary>
internal static class PageRater
{
    /// <param name="progress">Hears (views read, views in all) while the recall is predicted, from any thread.</param>
    public static RatingSet Rate(IReadOnlyList<SourcePage> pages, Action<int, int>? progress = null)
    {
        // The index is the only link between a page, its analysis and its prediction, so all three
        // lists must keep the order of the pages.
        var images = pages.Select(p => new PageImage(p.Name, p.Image)).ToArray();
        var analyses = PageAnalyser.Analyse(images);
        var predictions = RecallPredictor.Predict(images, progress);
        var ratings = pages.Select((page, i) => Rate(page, analyses[i], predictions[i])).ToArray();
        var pairs = new List<(string, string)>();
        for (var i = 0; i < ratings.Length; i++)
        {
            // Starting at i + 1 visits each pair once and never pairs a page with itself: three
            // pages give (0,1), (0,2) and (1,2).
            for (var j = i + 1; j < ratings.Length; j++)
            {
                // One direction is enough to make a pair. Each share is divided by that page's own
                // matches, so 30 shared matches are 0.75 of a page with 40 but only 0.1 of a page
                // with 300.
                if (Share(analyses[i], ratings[j].Name) > Marks.LookAlikePair || Share(analyses[j], ratings[i].Name) > Marks.LookAlikePair
                    || TakenFor(predictions[i], ratings[j].Name) || TakenFor(predictions[j], ratings[i].Name))
                {
                    pairs.Add((ratings[i].Name, ratings[j].Name));
                }
            }
        }

        return new RatingSet(ratings, pairs);
    }

    private static PageRating Rate(SourcePage page, PageAnalysis analysis, RecallPrediction prediction)
    {
        var reasons = new List<string>();
        // Remembered rather than returned at once, so a small page still gets its figures and its
        // other reasons; the mark is forced to 0 at the end.
        var tooSmall = PageChecks.IsTooSmall(page);
        if (tooSmall)
        {
            reasons.Add(PageChecks.TooSmallReason(page));
        }

        // Without a usable picture there is nothing to measure: Spread, Repetition and Found keep
        // their default 0, and LooksLike stays null.
        if (!analysis.Preparation.Usable)
        {
            reasons.Add(analysis.Preparation.Problem == PreparationProblem.TooPlain ? PageChecks.TooPlainReason : "the recogniser cannot decode its picture");
            return new PageRating { Page = page, Analysis = analysis, Prediction = prediction, Rating = 0, Reasons = reasons };
        }

        var spread = FeatureSpread.Coverage(analysis.Features, page.Height / (double)page.Width);
        // With no repeatable features the page counts as wholly repetitive, which also avoids
        // dividing by zero. Otherwise 30 repeated of 120 repeatable gives 0.25.
        var repetition = analysis.Repeatable == 0 ? 1 : analysis.Repeated / (double)analysis.Repeatable;
        var found = analysis.Views == 0 ? 0 : analysis.GoodMatchesPerView.Sum() / (double)analysis.Views;
        // The empty case is handled apart because MaxBy throws on an empty sequence of value
        // tuples.
        var (looksLike, share) = analysis.SharedWith.Count == 0 ? (null, 0)
            : analysis.SharedWith.Select(s => ((string?)s.Key, Share(analysis, s.Key))).MaxBy(s => s.Item2);

        var rating = Marks.ForRecall(prediction.Near, prediction.Small);
        if (prediction.Near < Marks.NearFor4)
        {
            reasons.Add($"found in only {Percent(prediction.Near)} of near views");
        }

        if (prediction.Small < Marks.SmallFor4)
        {
            reasons.Add($"too small in view: found in {Percent(prediction.Small)} of small views; print it larger or add large shapes");
        }

        // Tests the mark before the caps below, so a page lowered only by its likeness to another
        // gets no advice about its own picture.
        if (rating < 4)
        {
            reasons.AddRange(Causes(analysis, prediction, spread, repetition));
        }

        // Min keeps the caps from raising a mark: a 5 drops to 3, or to 2 from TakenForBad
        // upwards, while a 1 stays 1.
        if (prediction.TakenFor is { } other && prediction.TakenForShare >= Marks.TakenForPair)
        {
            rating = Math.Min(rating, prediction.TakenForShare >= Marks.TakenForBad ? 2 : 3);
            reasons.Add($"taken for {other} in {Percent(prediction.TakenForShare)} of views: make the two pages differ more");
        }

        if (share > Marks.LookAlikePair)
        {
            rating = Math.Min(rating, 2);
            reasons.Add($"looks like {looksLike} ({Percent(share)} of its features match): use another picture on one of them");
        }

        return new PageRating
        {
            Page = page,
            Analysis = analysis,
            Prediction = prediction,
            Rating = tooSmall ? 0 : rating,
            Spread = spread,
            Repetition = repetition,
            Found = found,
            LooksLike = looksLike,
            LooksLikeShare = share,
            Reasons = reasons,
        };
    }

    /// <summary>What about the picture loses it: each with what to change.</summary>
    private static IEnumerable<string> Causes(PageAnalysis analysis, RecallPrediction prediction, double spread, double repetition)
    {
        // Low contrast is only named when the page is not mostly paper, so one page never gets
        // both reasons.
        if (prediction.PaperShare >= Marks.MostlyPaper)
        {
            yield return $"mostly text ({Percent(prediction.PaperShare)} of it bare paper): add a photograph or a bold headline";
        }
        else if (prediction.Contrast < Marks.SoftContrast)
        {
            yield return "soft texture with little contrast: add sharper detail";
        }

        if (Marks.ForFeatures(analysis.Preparation.Features) < 4)
        {
            yield return $"few features: {analysis.Preparation.Features}, at least {Marks.WellFeatures} recognise well; add a photograph or bold shapes";
        }

        if (Marks.ForSpread(spread) < 4)
        {
            // Crowd can return null; the reason then gives the coverage alone.
            var crowd = FeatureSpread.Crowd(analysis.Features);
            yield return crowd is { } c
                ? $"features crowd in {c.Where} ({Percent(c.Share)} of them) and cover {Percent(spread)} of the page: put detail over the rest of it"
                : $"features cover only {Percent(spread)} of the page: put detail over the rest of it";
        }

        if (Marks.ForRepetition(repetition) < 4)
        {
            yield return $"repetitive pattern: {Percent(repetition)} of its features look like other spots of the same page; break the pattern with a picture or text";
        }

        // Blames the covering only when the uncovered page is found often enough, since a page
        // already lost in near views has another cause.
        if (prediction.Covered < 0.5 && prediction.Near >= Marks.NearFor3)
        {
            yield return $"lost under a hand: found in {Percent(prediction.Covered)} of partly covered views; spread detail over the whole page";
        }
    }

    private static bool TakenFor(RecallPrediction prediction, string other) => prediction.TakenFor == other && prediction.TakenForShare >= Marks.TakenForPair;

    /// <summary>
    /// The part of this page's own matches that the other page also matches: 12 of 48 gives 0.25.
    /// It is 0 when the page matched nothing or the other page is not listed.
    /// </summary>
    private static double Share(PageAnalysis analysis, string other) =>
        analysis.MatchedAlone == 0 || !analysis.SharedWith.TryGetValue(other, out var count) ? 0 : count / (double)analysis.MatchedAlone;

    /// <summary>
    /// Math.Round takes halves to the even number, so 0.125 prints as 12 % and 0.375 as 38 %.
    /// </summary>
    public static string Percent(double share) => string.Create(CultureInfo.InvariantCulture, $"{Math.Round(share * 100):0} %");
}
