/*
 * Rates small sets of fixture pages, and the demo's own pages, directly through PageRater, without
 * running a command. The tests check how the rating follows from the predicted recall, which
 * reasons are given, and which pages are reported as look-alikes. Marks.ForRecall is also tested
 * alone, with plain numbers, so its thresholds are pinned apart from any picture.
 */
using ContentTool.Pages;
using ContentTool.Rating;
using ContentTool.Tests.Publishing;

namespace ContentTool.Tests.Rating;

public class PageRaterTests
{
    [Fact]
    public void a_page_of_bare_paper_with_a_small_figure_is_rated_two_or_lower_from_its_predicted_recall_with_the_cause_and_the_cure()
    {
        var set = PageRater.Rate([Page("front", PageFixtures.Distinct(1)), Page("figure", PageFixtures.SmallFigure(3))]);

        var text = set.Pages.Single(p => p.Name == "figure");
        var front = set.Pages.Single(p => p.Name == "front");
        // The figure page is measured against a good page in the same set: it must fall more than
        // 0.2 short of the front page's near recall, besides rating 2 or lower.
        Assert.True(text.Rating <= 2 && text.PredictedNear < front.PredictedNear - 0.2, $"{text.Rating} {text.PredictedNear} against {front.PredictedNear}");
        Assert.Contains(text.Reasons, r => r.StartsWith("found in only", StringComparison.Ordinal));
        Assert.Contains(text.Reasons, r => r.Contains("bare paper", StringComparison.Ordinal) && r.Contains("add a photograph", StringComparison.Ordinal));
        Assert.True(front.Rating >= 4 && front.PredictedNear >= Marks.NearFor4, $"{front.Rating} {front.PredictedNear}");
    }

    [Fact]
    public void the_demos_pages_which_its_build_does_not_rate_all_rate_four_or_more_and_none_is_taken_for_another()
    {
        var pages = ContentTool.Demo.Brochure.PrintedBrochure.Shared.Pages
            .Select(p => new SourcePage(p.Page.Name, p.Page.Name + ".png", p.Png, PictureFormat.Png, p.Width, p.Height)).ToArray();

        var set = PageRater.Rate(pages);

        Assert.All(set.Pages, p => Assert.True(p.Rating >= 4, $"{p.Name}: {p.Rating} ({string.Join("; ", p.Reasons)})"));
        Assert.Empty(set.LookAlikes);
    }

    [Fact]
    public void the_mark_follows_from_the_predicted_recall_and_never_passes_two_when_the_page_is_found_in_under_half_its_near_views()
    {
        // Near, small → mark, at the edges of each step.
        (double Near, double Small, int Mark)[] cases =
        [
            (1.0, 1.0, 5), (0.95, 0.7, 5), (0.95, 0.69, 4), (0.85, 0.4, 4), (0.84, 1.0, 3), (0.9, 0.39, 3),
            (0.65, 0, 3), (0.64, 1.0, 2), (0.49, 1.0, 2), (0.4, 0, 2), (0.39, 1.0, 1), (0, 0, 1),
        ];

        // Both recalls must reach a step for marks 5 and 4: near 0.95 with small 0.7 gives 5, but
        // small 0.69 gives 4. From 3 down only near counts, so 0.65 with small 0 still gives 3.
        Assert.All(cases, c => Assert.Equal(c.Mark, Marks.ForRecall(c.Near, c.Small)));
        // Runs near from 0.00 to 0.49 with small at its best, 1.0, so that a perfect small recall
        // cannot lift the mark.
        Assert.All(Enumerable.Range(0, 50).Select(i => i / 100.0), near => Assert.True(Marks.ForRecall(near, 1.0) <= 2));
    }

    [Fact]
    public void a_near_copy_is_a_look_alike_pair_rated_two_or_lower_and_a_second_rating_is_the_same()
    {
        SourcePage[] pages = [Page("front", PageFixtures.Distinct(1)), Page("page-2", PageFixtures.Distinct(2)), Page("page-3", PageFixtures.NearCopy(2))];

        var first = PageRater.Rate(pages);
        var second = PageRater.Rate(pages);

        Assert.Contains(("page-2", "page-3"), first.LookAlikes);
        Assert.All(first.Pages.Where(p => p.Name != "front"), p => Assert.True(p.Rating <= 2, $"{p.Name} {p.Rating}"));
        Assert.Contains(first.Pages.Single(p => p.Name == "page-3").Reasons, r => r.Contains("use another picture on one of them", StringComparison.Ordinal));
        // The reasons are joined into one string because a tuple would compare a list or array by
        // reference, and two equal ratings would then seem to differ.
        Assert.Equal(first.Pages.Select(p => (p.Name, p.Rating, p.PredictedNear, p.PredictedSmall, p.TakenFor, string.Join("; ", p.Reasons))),
            second.Pages.Select(p => (p.Name, p.Rating, p.PredictedNear, p.PredictedSmall, p.TakenFor, string.Join("; ", p.Reasons))));
        Assert.Equal(first.LookAlikes, second.LookAlikes);
    }

    /// <summary>
    /// The size is taken from the fixtures' constants, not read from the PNG, so pictures passed
    /// here must have that size.
    /// </summary>
    private static SourcePage Page(string name, byte[] png) => new(name, name + ".png", png, PictureFormat.Png, PageFixtures.Width, PageFixtures.Height);
}
