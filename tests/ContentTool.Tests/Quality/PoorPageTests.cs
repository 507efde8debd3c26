/*
 * Runs the dataset and brochure commands over page sets holding one poor page, or none, and checks
 * the exit code, the error stream and what ends up on disk. Each test makes a Run, whose
 * constructor lays out the input pages and records the names expected for them; Build then runs
 * the command and the test reads its result. A refusal must leave the output place as it was, so
 * WriteEarlierOutput has to come before Build and AssertEarlierOutputKept after it. When the build
 * is allowed, the dataset is loaded back and its sources compared with Pages.
 */
using ContentTool.Tests.Publishing;
using ContentTool.Tests.Support;
using Engine.Tracking;

namespace ContentTool.Tests.Quality;

/// <summary>The dataset and brochure commands rate the pages first and build nothing from poor ones unless told to.</summary>
public class PoorPageTests
{
    /// <summary>A poor page among good ones, and what the refusal must say of it (the publisher's name for the page first).</summary>
    public static TheoryData<string, string, string> PoorPages => new()
    {
        // command, the poor page, what the message names
        { "dataset", "wallpaper", @"wall\.png is rated [01], below the least rating 2 \(.*repetitive pattern: " },
        { "dataset", "twin", "page-2.png and twin.png could be taken for each other" },
        { "dataset", "pdf", @"brochure\.pdf page 2 is rated [01], below the least rating 2 \(.*repetitive pattern: " },
        { "dataset", "least-rating", @"figure\.png is rated [0-2], below the least rating 3 \(.*found in only" },
        { "brochure", "wallpaper", @"page-3\.png is rated [01], below the least rating 2 \(.*repetitive pattern: " },
        { "brochure", "twin", "page-2.png and page-3.png could be taken for each other" },
    };

    [Theory]
    [MemberData(nameof(PoorPages))]
    public void a_poor_page_stops_the_build_naming_the_page_its_rating_and_the_way_on_and_nothing_is_written(string command, string poor, string named)
    {
        using var run = new Run(command, poor);
        run.WriteEarlierOutput();

        // The small figure may be rated as high as 2, which the least rating of 2 seen in the
        // other cases would let through, so this case raises the bar to 3. The other cases pass no
        // option and so exercise the default.
        var result = run.Build(poor == "least-rating" ? ["--min-rating", "3"] : []);

        Assert.Equal(1, result.Code);
        // TrimEnd drops the final line break, which would otherwise split off an empty second
        // entry and fail Single. The refusal must thus be one line, even when it names several
        // things.
        var message = Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.Matches(named, message);
        Assert.EndsWith("Improve the pages, or pass --allow-poor-pages to build anyway.", message);
        run.AssertEarlierOutputKept();
    }

    [Theory]
    [InlineData("dataset", "wallpaper", "Warning: wall.png is rated")]
    [InlineData("dataset", "twin", "Warning: page-2.png and twin.png could be taken for each other; built anyway, as --allow-poor-pages asks.")]
    [InlineData("brochure", "twin", "Warning: page-2.png and page-3.png could be taken for each other; built anyway, as --allow-poor-pages asks.")]
    public void allowing_poor_pages_builds_them_with_a_warning_for_each(string command, string poor, string warning)
    {
        using var run = new Run(command, poor);

        var result = run.Build(["--allow-poor-pages"]);

        Assert.True(result.Code == 0, result.Error);
        Assert.Contains(warning, result.Error);
        // Nothing but warnings may reach the error stream: a stray line of native output or a
        // stack trace would fail here though the exit code is 0.
        Assert.All(result.Error.TrimEnd().Split('\n'), line => Assert.StartsWith("Warning: ", line));
        var dataset = TrackingDataset.Load(run.Dataset);
        // Compares as a sequence, so the poor page must be present and in its place, not merely
        // counted.
        Assert.Equal(run.Pages, dataset.Targets.Select(t => t.Source));
    }

    [Fact]
    public void good_pages_build_without_a_word_on_the_error_stream_and_show_the_rating_as_progress()
    {
        using var run = new Run("dataset", "none");

        var result = run.Build([]);

        Assert.True(result.Code == 0, result.Error);
        Assert.Empty(result.Error);
        var lines = result.Output.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var wrote = Array.FindIndex(lines, l => l.StartsWith("Wrote the tracking dataset", StringComparison.Ordinal));
        // FindIndex gives -1 when the line is missing and 0 when no progress came before it; both
        // fail. This also keeps the slice and the index of wrote - 1 below in range.
        Assert.True(wrote > 0, result.Output);
        Assert.All(lines[..wrote], line => Assert.StartsWith("Rating the pages: ", line));
        Assert.Contains("100 %", lines[wrote - 1], StringComparison.Ordinal);
    }

    /// <summary>One command over good pages and one poor page, into its usual output.</summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// The constructor sets just one of m_Folder and m_Brochure, and the other members tell the
        /// command by which one is not null.
        /// </summary>
        private readonly PageFolder? m_Folder;
        private readonly BrochureInputs? m_Brochure;
        private readonly string m_Source;

        public Run(string command, string poor)
        {
            if (command == "brochure")
            {
                m_Brochure = new BrochureInputs();
                // Overwrites the good third page that BrochureInputs wrote. For "twin" it gets the
                // same picture as page-2.png, Distinct(2); any other value of poor gives the
                // wallpaper.
                File.WriteAllBytes(Path.Combine(m_Brochure.Pages, "page-3.png"), poor == "twin" ? PageFixtures.Distinct(2) : PageFixtures.Wallpaper());
                m_Source = m_Brochure.Pages;
                Pages = ["cover.png", "page-2.png", "page-3.png"];
                return;
            }

            m_Folder = new PageFolder();
            m_Source = m_Folder.Pages;
            switch (poor)
            {
                case "pdf":
                    // The source becomes the PDF itself instead of the folder. Its first page is
                    // good and its second is the wallpaper, hence the refusal naming page 2.
                    m_Source = m_Folder.AddFile("brochure.pdf", PdfFixtures.OfPictures(PageFixtures.Distinct(1), PageFixtures.Wallpaper()));
                    Pages = ["brochure.pdf page 1", "brochure.pdf page 2"];
                    break;
                case "wallpaper":
                    m_Folder.WithDistinctPages().Add("wall.png", PageFixtures.Wallpaper());
                    // Page 2 stands before page 10, an order that plain text sorting would
                    // reverse. The allowed builds compare against this array in order, so a new
                    // case must list its names the way the dataset does.
                    Pages = ["front.png", "page-2.png", "page-10.png", "wall.png"];
                    break;
                case "least-rating":
                    m_Folder.WithDistinctPages().Add("figure.png", PageFixtures.SmallFigure(3));
                    Pages = ["front.png", "page-2.png", "page-10.png", "figure.png"];
                    break;
                case "twin":
                    m_Folder.WithDistinctPages().Add("twin.png", PageFixtures.Distinct(2));
                    Pages = ["front.png", "page-2.png", "page-10.png", "twin.png"];
                    break;
                default:
                    m_Folder.WithDistinctPages();
                    Pages = ["front.png", "page-2.png", "page-10.png"];
                    break;
            }
        }

        /// <summary>The publisher's names of the pages, in the dataset's order.</summary>
        public string[] Pages { get; }

        /// <summary>
        /// The brochure command puts its dataset inside its output folder, while the dataset
        /// command writes straight to the path given as --out.
        /// </summary>
        public string Dataset => m_Brochure is { } brochure
            ? Path.Combine(brochure.Output, "files", "expansion", "brochure-dataset.zip")
            : m_Folder!.Dataset;

        public ToolResult Build(string[] more) => m_Brochure is { } brochure
            ? brochure.Run(more: more)
            : Workspace.Run(["dataset", "--pages", m_Source, "--out", m_Folder!.Dataset, .. more]);

        /// <summary>What an earlier run left where this one writes.</summary>
        public void WriteEarlierOutput()
        {
            // Only the dataset command gets an earlier file. For the brochure this does nothing,
            // as its check afterwards requires that the output folder does not exist at all.
            if (m_Folder is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(m_Folder.Dataset)!);
                File.WriteAllText(m_Folder.Dataset, "the earlier dataset");
            }
        }

        public void AssertEarlierOutputKept()
        {
            if (m_Brochure is { } brochure)
            {
                brochure.AssertNothingWritten();
                return;
            }

            Assert.Equal("the earlier dataset", File.ReadAllText(m_Folder!.Dataset));
            // The unchanged text shows the old file was not overwritten; the listing shows that
            // the refused build left no other file, such as a half-written one, beside it.
            Assert.Equal(["brochure.zip"], Directory.GetFiles(Path.GetDirectoryName(m_Folder.Dataset)!).Select(Path.GetFileName));
        }

        public void Dispose()
        {
            m_Folder?.Dispose();
            m_Brochure?.Dispose();
        }
    }
}
