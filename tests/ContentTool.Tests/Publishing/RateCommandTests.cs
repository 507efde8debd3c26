/*
 * Runs the rate command over drawn pages and a PDF, and checks its exit code, rating table,
 * explanations and report folder. Most tests start from the three distinct pages and add the one
 * page or file that makes the case. Ratings turns the printed table into a dictionary for the
 * tests that compare numbers. A low rating alone leaves the exit code at 0; with --min-rating it
 * becomes 1.
 */
using ContentTool.Tests.Support;

namespace ContentTool.Tests.Publishing;

public class RateCommandTests
{
    [Fact]
    public void distinct_pages_rate_well_and_two_pages_that_can_be_taken_for_each_other_are_named_as_a_pair()
    {
        // The near copy uses seed 2, the seed of page-2, so these two collide while front and
        // page-10 have no twin.
        using var folder = new PageFolder().WithDistinctPages().Add("page-3.png", PageFixtures.NearCopy(2));

        var result = Workspace.Run("rate", "--pages", folder.Pages);

        Assert.True(result.Code == 0, result.Error);
        var ratings = Ratings(result.Output);
        // Pages come in order of their number; sorted as text, page-10 would stand before page-2.
        Assert.Equal(["front", "page-2", "page-3", "page-10"], ratings.Keys);
        // The collision may lower only its own pair, so the other two must keep a good rating.
        Assert.True(ratings["front"] >= 4 && ratings["page-10"] >= 4, result.Output);
        Assert.True(ratings["page-2"] <= 2 && ratings["page-3"] <= 2, result.Output);
        Assert.Contains("Pages that could be taken for each other: page-2 and page-3.", result.Output);
        Assert.Matches(@"page-3 is rated \d: .*looks like page-2 \(\d+ % of its features match\)", result.Output);
    }

    /// <summary>
    /// The kind chooses the picture in the test's switch, and the reason is a fragment of the line
    /// printed for that page. The small figure has no arm of its own and falls to the default, as a
    /// misspelt kind would.
    /// </summary>
    public static TheoryData<string, string> WeakPages => new()
    {
        { "plain", "too plain: the recogniser finds too little detail on it" },
        { "wallpaper", "repetitive pattern: " },
        { "tiny", "too small: 40 × 56 pixels" },
        { "small-figure", "found in only" },
    };

    [Theory]
    [MemberData(nameof(WeakPages))]
    public void a_weak_page_is_rated_low_with_the_reason_in_plain_words(string kind, string reason)
    {
        var weak = kind switch
        {
            "plain" => PageFixtures.Plain(),
            "wallpaper" => PageFixtures.Wallpaper(),
            "tiny" => PageFixtures.Distinct(4, 40, 56),
            _ => PageFixtures.SmallFigure(4),
        };
        using var folder = new PageFolder().WithDistinctPages().Add("weak.png", weak);

        var result = Workspace.Run("rate", "--pages", folder.Pages, "--min-rating", "3");

        Assert.Equal(1, result.Code);
        Assert.True(Ratings(result.Output)["weak"] < 3, result.Output);
        // Single also requires that the page is explained in exactly one line, so the reason
        // cannot come from another page's line.
        Assert.Contains(reason, result.Output.Split('\n').Single(l => l.StartsWith("weak is rated", StringComparison.Ordinal)));
        Assert.Equal($"The page weak is rated {Ratings(result.Output)["weak"]}, below the least rating 3.", result.Error.Trim());
    }

    [Fact]
    public void pages_at_or_above_the_least_rating_pass()
    {
        using var folder = new PageFolder().WithDistinctPages();

        var result = Workspace.Run("rate", "--pages", folder.Pages, "--min-rating", "4");

        Assert.True(result.Code == 0, result.Output + result.Error);
        // Explanations of weak pages contain "is rated", so a set of good pages must print none.
        Assert.DoesNotContain("is rated", result.Output);
    }

    [Fact]
    public void the_report_shows_every_page_with_its_features_and_heat_map_and_replaces_an_earlier_report_only()
    {
        using var folder = new PageFolder().WithDistinctPages().Add("blank.png", PageFixtures.Plain());
        var report = Path.Combine(folder.Root, "report");

        var first = Workspace.Run("rate", "--pages", folder.Pages, "--report", report);
        // The second run targets the folder the first one filled; the counts below then show that
        // its files were replaced and not added to.
        var again = Workspace.Run("rate", "--pages", folder.Pages, "--report", report);

        Assert.True(first.Code == 0 && again.Code == 0, first.Error + again.Error);
        var html = File.ReadAllText(Path.Combine(report, "index.html"));
        foreach (var page in new[] { "front", "page-2", "page-10", "blank" })
        {
            Assert.Contains($"<h2>{page}: ", html);
        }

        Assert.Contains("<li>Too plain: the recogniser finds too little detail on it", html);
        var pictures = Directory.GetFiles(Path.Combine(report, "pictures")).Select(Path.GetFileName).Order().ToArray();
        // Four pages with two pictures each, one of features and one heat map. Leftovers from the
        // first run would raise the count or fail the check that the HTML names each picture.
        Assert.Equal(8, pictures.Length);
        Assert.All(pictures, p => Assert.Contains($"pictures/{p}", html));
        using var heat = SkiaSharp.SKBitmap.Decode(Path.Combine(report, "pictures", "page-001-heat.png"));
        // The page of 600 × 848 is scaled by 0.6: 360 wide and 508.8, rounded to 509, high. All
        // four pages have this size, so it does not matter which one is numbered 001.
        Assert.Equal((360, 509), (heat.Width, heat.Height));
        Assert.Equal(["index.html", "pictures"], Directory.GetFileSystemEntries(report).Select(Path.GetFileName).Order());
        // Nothing but the report may appear beside the pages, such as a working folder left
        // behind.
        Assert.Equal(["pages", "report"], Directory.GetFileSystemEntries(folder.Root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void a_report_folder_holding_other_files_is_left_alone()
    {
        using var folder = new PageFolder().WithDistinctPages();
        var report = Path.Combine(folder.Root, "report");
        Directory.CreateDirectory(report);
        File.WriteAllText(Path.Combine(report, "season.txt"), "keep me");

        var result = Workspace.Run("rate", "--pages", folder.Pages, "--report", report);

        Assert.Equal(1, result.Code);
        Assert.Contains("holds other files", result.Error);
        // Besides the file's survival, this shows that no part of a report was written before the
        // refusal.
        Assert.Equal(["season.txt"], Directory.GetFileSystemEntries(report).Select(Path.GetFileName));
    }

    [Fact]
    public void a_report_inside_the_pages_folder_is_refused()
    {
        using var folder = new PageFolder().WithDistinctPages();

        var result = Workspace.Run("rate", "--pages", folder.Pages, "--report", Path.Combine(folder.Pages, "report"));

        Assert.Equal(1, result.Code);
        Assert.Contains("lies inside the input folder --pages", result.Error);
        // Still just the three pages: the refusal came before the report folder was created.
        Assert.Equal(3, Directory.GetFileSystemEntries(folder.Pages).Length);
    }

    [Fact]
    public void a_pdf_is_rated_page_by_page()
    {
        using var folder = new PageFolder();
        // The PDF lies beside the pages folder and is passed by its own path. Its pages have no
        // file names, so they are named by position.
        var pdf = folder.AddFile("brochure.pdf", PdfFixtures.OfPictures(PageFixtures.Distinct(1), PageFixtures.Plain()));

        var result = Workspace.Run("rate", "--pages", pdf);

        Assert.True(result.Code == 0, result.Error);
        var ratings = Ratings(result.Output);
        Assert.Equal(["page-1", "page-2"], ratings.Keys);
        Assert.True(ratings["page-1"] >= 4 && ratings["page-2"] == 0, result.Output);
    }

    [Fact]
    public void a_source_that_is_not_pages_fails_as_for_the_dataset()
    {
        // The name ends in .png but the bytes are text, so the refusal has to come from the
        // content.
        using var folder = new PageFolder().WithDistinctPages().Add("notes.png", "not a picture"u8.ToArray());

        var result = Workspace.Run("rate", "--pages", folder.Pages, "--report", Path.Combine(folder.Root, "report"));

        Assert.Equal(1, result.Code);
        Assert.Contains("The page notes (notes.png) is not a PNG or JPEG picture.", result.Error);
        // Empty output means that the bad page stopped the command before any progress line or
        // table, although three good pages were present.
        Assert.Empty(result.Output);
        Assert.False(Directory.Exists(Path.Combine(folder.Root, "report")));
    }

    /// <summary>The rating of each page, in the table's order (after the progress lines).</summary>
    private static Dictionary<string, int> Ratings(string output)
    {
        var ratings = new Dictionary<string, int>();
        // The table starts after the heading line that begins with "Page " and ends at the first
        // blank line. Without a heading the result is empty, and a lookup by page name then
        // throws.
        foreach (var line in output.Split('\n').SkipWhile(l => !l.StartsWith("Page ", StringComparison.Ordinal)).Skip(1).TakeWhile(l => l.Trim().Length > 0))
        {
            var cells = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The first cell is the name, so it may hold no spaces; of a rating cell such as 4/n
            // only the 4 is kept. Nothing is removed from the dictionary, so its keys keep the
            // table's order.
            ratings[cells[0]] = int.Parse(cells[1].Split('/')[0], System.Globalization.CultureInfo.InvariantCulture);
        }

        return ratings;
    }
}
