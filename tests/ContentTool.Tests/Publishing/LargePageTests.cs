/*
 * Runs the tool's dataset and rate commands over pages of 4800 × 6400, and over a folder with one
 * page too many, passing the pixel budget or dataset limit as a named setting. The first test
 * reads the written archive back and compares each page with the same scene drawn directly at the
 * working size. The other two expect exit code 1, one line of error and no sign that rating began.
 * Each test builds its own folder, so they share only the size constants and the two helpers.
 */
using System.IO.Compression;
using ContentTool.Tests.Support;
using SkiaSharp;

namespace ContentTool.Tests.Publishing;

/// <summary>Large page pictures are decoded at working size within a pixel budget, and a dataset past its bound is refused before decoding.</summary>
public class LargePageTests
{
    // 4800 × 6400: 30.7 million pixels, a full decode of 123 MB each, far past the budget given below.
    private const int Width = 4800;
    private const int Height = 6400;

    [Fact]
    public void large_pictures_decoded_within_a_small_budget_come_out_whole_at_working_size()
    {
        using var folder = new PageFolder();
        folder.Add("page-1.png", PageFixtures.Distinct(1, Width, Height));
        folder.Add("page-2.jpg", AsJpeg(PageFixtures.Distinct(2, Width, Height)));
        folder.Add("page-3.jpg", AsJpeg(PageFixtures.Distinct(3, Width, Height)));

        // A budget of 2 million pixels: one page at a time, each read a band of rows or a scaled JPEG at once.
        var result = ToolProcessRun.Run(new Dictionary<string, string> { ["CONTENT_TOOL_PIXEL_BUDGET"] = "2" }, "dataset", "--pages", folder.Pages, "--out", folder.Dataset, "--allow-poor-pages");

        Assert.True(result.Code == 0, result.Error);
        using var zip = ZipFile.OpenRead(folder.Dataset);
        foreach (var (entry, seed) in new[] { ("pages/page-1.png", 1), ("pages/page-2.jpg", 2), ("pages/page-3.jpg", 3) })
        {
            using var stream = zip.GetEntry(entry)!.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            using var page = SKBitmap.Decode(copy.ToArray());
            // A quarter of each side: 4800 / 4 = 1200 and 6400 / 4 = 1600, which is 1.92 million
            // pixels and so just fits the budget of 2 million.
            Assert.Equal((1200, 1600), (page.Width, page.Height));
            // The same seed draws the same scene at any size, since places are fractions of width
            // and height. Shapes also get a fixed 8 pixels, and two pages went through JPEG, so
            // the match is close but not exact and needs the tolerance below.
            using var expected = SKBitmap.Decode(PageFixtures.Distinct(seed, 1200, 1600));
            var difference = MeanDifference(page, expected);
            Assert.True(difference < 10, $"{entry} differs from its picture by {difference:F1} levels on average");
        }
    }

    [Theory]
    [InlineData("dataset")]
    [InlineData("rate")]
    public void a_dataset_past_its_bound_is_refused_before_any_page_is_decoded(string command)
    {
        using var folder = new PageFolder();
        folder.Add("page-1.jpg", AsJpeg(PageFixtures.Distinct(1, Width, Height)));
        folder.Add("page-2.jpg", AsJpeg(PageFixtures.Distinct(2, Width, Height)));

        // The limit is in bytes: 100000 shows up as 0.1 MB in the expected message.
        var result = ToolProcessRun.Run(new Dictionary<string, string> { ["CONTENT_TOOL_DATASET_LIMIT"] = "100000" }, command == "dataset"
            ? ["dataset", "--pages", folder.Pages, "--out", folder.Dataset]
            : ["rate", "--pages", folder.Pages]);

        Assert.Equal(1, result.Code);
        var line = Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.StartsWith("The 2 pages would make a dataset of about ", line);
        Assert.Contains("past the 0.1 MB a dataset may hold", line);
        Assert.DoesNotContain("Rating the pages", result.Output);
        Assert.False(File.Exists(folder.Dataset));
    }

    [Fact]
    public void more_pages_than_a_set_may_hold_are_refused_before_any_is_decoded()
    {
        using var folder = new PageFolder();
        var tiny = PageFixtures.Distinct(1, 8, 12);
        // Counting from 0 with <= writes MostPages + 1 files, the smallest number that must be
        // refused.
        for (var i = 0; i <= ContentTool.Datasets.DatasetLimit.MostPages; i++)
        {
            folder.Add($"page-{i}.png", tiny);
        }

        var result = ToolProcessRun.Run(new Dictionary<string, string>(), "rate", "--pages", folder.Pages);

        Assert.Equal(1, result.Code);
        var line = Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.StartsWith($"The {ContentTool.Datasets.DatasetLimit.MostPages + 1} pages are more than the {ContentTool.Datasets.DatasetLimit.MostPages} one set of pages may hold", line);
        Assert.DoesNotContain("Rating the pages", result.Output);
    }

    private static byte[] AsJpeg(byte[] png)
    {
        using var bitmap = SKBitmap.Decode(png);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 92);
        return data.ToArray();
    }

    /// <summary>
    /// Averages the absolute red, green and blue differences over every fourth pixel both ways: 300
    /// × 400 samples for 1200 × 1600. Both pictures must have the same size, and the divisor equals
    /// the sample count only when the sides are multiples of 4.
    /// </summary>
    private static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        long total = 0;
        for (var y = 0; y < a.Height; y += 4)
        {
            for (var x = 0; x < a.Width; x += 4)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                total += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        }

        return total / (3.0 * (a.Width / 4) * (a.Height / 4));
    }
}
