/*
 * Checks what the brochure site publishes: its project record, its tracking dataset, its page
 * pictures and its print files. The tests only read finished files, which the BrochureSite fixture
 * locates through Stored. The picture test turns each target's image into grey bytes with Gray and
 * measures it tile by tile with Detail, while the PDF test searches the raw file as text with
 * CountOf.
 */
using System.Text;
using System.Text.Json;
using ContentTool.Tests.Support;
using Engine.Tracking;
using SkiaSharp;

namespace ContentTool.Tests.Brochure;

[Collection(BrochureSiteCollection.Name)]
public class BrochureDatasetTests(BrochureSite site)
{
    /// <summary>
    /// The order counts, since the dataset test compares the names as a sequence. The names are
    /// also the file names under print/pages, and their number is the page count wanted in the PDF.
    /// </summary>
    private static readonly string[] s_Pages = ["voorkant", "103", "104", "105", "106", "107", "108", "109", "110", "111"];

    [Fact]
    public void the_brochure_is_a_production_project_whose_database_is_where_its_dataset_expansion_file_lands()
    {
        using var projects = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(site.Site, "docs/projects-1-1.json")));
        var brochure = projects.RootElement.GetProperty("projects").EnumerateArray().Single(p => p.GetProperty("id").GetInt32() == 14);
        var expansion = brochure.GetProperty("expansionfiles").EnumerateArray().Single();

        Assert.Equal("Seizoen 19-20", brochure.GetProperty("name").GetString());
        Assert.Equal("Production", brochure.GetProperty("status").GetString());
        Assert.Equal(DemoSite.Brochure, brochure.GetProperty("scene_name").GetString());

        // The storage job keeps an expansion file at data dir/url, and the dataset location is data dir/database.
        Assert.Equal(DemoSite.DatasetPath, brochure.GetProperty("database").GetString());
        Assert.Equal(DemoSite.DatasetPath, expansion.GetProperty("url").GetString());
        Assert.True(File.Exists(site.Stored(DemoSite.DatasetPath)));
        Assert.True(File.Exists(site.Stored(brochure.GetProperty("image_url").GetString()!)));
    }

    [Fact]
    public void the_dataset_loads_with_every_page_at_its_printed_a4_size_in_brochure_order()
    {
        var dataset = TrackingDataset.Load(site.Stored(DemoSite.DatasetPath));

        Assert.Equal(s_Pages, dataset.Targets.Select(t => t.Name));
        Assert.All(dataset.Targets, t =>
        {
            // A4 is 210 by 297 mm, so the sizes are in metres. There is no tolerance: the loaded
            // value must equal the float literal exactly.
            Assert.Equal(0.210f, t.Width);
            Assert.Equal(0.297f, t.Height);
        });
    }

    [Fact]
    public void every_page_picture_is_detailed_all_over_and_unlike_every_other_page()
    {
        var dataset = TrackingDataset.Load(site.Stored(DemoSite.DatasetPath));
        var pictures = dataset.Targets.Select(t => Gray(t.Image, t.Name)).ToArray();

        foreach (var (name, pixels, width, height) in pictures)
        {
            // This size gives 8 by 11 whole tiles of 100 pixels, with 30 rows below them outside
            // the loop. Equal sizes also matter to the pairwise comparison, because Zip stops at
            // the shorter sequence.
            Assert.Equal((800, 1130), (width, height));

            // A recogniser needs detail in every part of the page, not only in its picture: each tile
            // has contrast (spread of grey levels) and edges (differences between neighbours).
            const int tile = 100;
            var flat = new List<string>();
            for (var y = 0; y + tile <= height; y += tile)
            {
                for (var x = 0; x + tile <= width; x += tile)
                {
                    var (spread, edges) = Detail(pixels, width, x, y, tile);
                    // Both measures are needed: a smooth ramp from 0 to 99 across a tile has a
                    // spread of about 28.9, but its edges come to only 1.0, so it counts as flat.
                    if (spread < 10 || edges < 1.5)
                    {
                        flat.Add($"({x}, {y}): spread {spread:0.0}, edges {edges:0.00}");
                    }
                }
            }

            Assert.True(flat.Count == 0, $"page {name} is nearly flat at " + string.Join("; ", flat));
        }

        for (var i = 0; i < pictures.Length; i++)
        {
            for (var j = i + 1; j < pictures.Length; j++)
            {
                var difference = pictures[i].Pixels.Zip(pictures[j].Pixels, (a, b) => Math.Abs(a - b)).Average();
                Assert.True(difference > 20, $"pages {pictures[i].Name} and {pictures[j].Name} differ by only {difference:0.0} grey levels on average");
            }
        }
    }

    [Fact]
    public void the_print_file_is_a_pdf_with_one_a4_page_per_brochure_page_and_a_valid_cross_reference_table()
    {
        var pdf = File.ReadAllBytes(site.Stored("print/seizoen-19-20.pdf"));
        // Latin-1 turns each byte into exactly one character, so a byte offset from the
        // cross-reference table is also an index into this string.
        var text = Encoding.Latin1.GetString(pdf);

        Assert.StartsWith("%PDF-", text);
        Assert.EndsWith("%%EOF\n", text);
        // The trailing space keeps the page tree's "/Type /Pages" out of the count.
        Assert.Equal(s_Pages.Length, CountOf(text, "/Type /Page "));
        Assert.Contains($"/Count {s_Pages.Length}", text);
        Assert.Equal(s_Pages.Length, CountOf(text, "/MediaBox [0 0 595.276 841.89]"));
        Assert.Equal(s_Pages.Length, CountOf(text, "/Filter /FlateDecode"));

        // Every object the table lists starts where the table says.
        var startxref = int.Parse(text[(text.LastIndexOf("startxref\n", StringComparison.Ordinal) + 10)..].Split('\n')[0]);
        var table = text[startxref..].Split('\n');
        Assert.Equal("xref", table[0]);
        // A second line of "0 25" gives 25 entries. Object 0 only heads the free list, so the loop
        // starts at 1, and the entry of object n is table[2 + n], its offset in the first ten
        // digits.
        var count = int.Parse(table[1].Split(' ')[1]);
        for (var number = 1; number < count; number++)
        {
            var offset = int.Parse(table[2 + number][..10]);
            Assert.StartsWith($"{number} 0 obj", text[offset..]);
        }

        foreach (var page in s_Pages)
        {
            var png = File.ReadAllBytes(site.Stored($"print/pages/{page}.png"));
            Assert.Equal("\x89PNG", Encoding.Latin1.GetString(png, 0, 4));
        }
    }

    private static (string Name, byte[] Pixels, int Width, int Height) Gray(byte[] png, string name)
    {
        using var bitmap = SKBitmap.Decode(png) ?? throw new InvalidDataException($"page {name} is not a picture");
        var pixels = new byte[bitmap.Width * bitmap.Height];
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // The weights add up to 1000, so the result stays within 0 to 255 and the cast
                // cannot overflow; pure red gives 76.
                pixels[y * bitmap.Width + x] = (byte)((c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000);
            }
        }

        return (name, pixels, bitmap.Width, bitmap.Height);
    }

    /// <summary>The standard deviation of the grey levels in a tile and the mean absolute difference between neighbouring pixels.</summary>
    private static (double Spread, double Edges) Detail(byte[] pixels, int width, int left, int top, int size)
    {
        double sum = 0, squares = 0, edges = 0;
        for (var y = top; y < top + size; y++)
        {
            for (var x = left; x < left + size; x++)
            {
                var at = y * width + x;
                sum += pixels[at];
                squares += pixels[at] * (double)pixels[at];
                // The tile's last column and row are left out so that both neighbours lie inside
                // the tile. That leaves (size - 1) squared pixels, which is the divisor used for
                // the mean below.
                if (x < left + size - 1 && y < top + size - 1)
                {
                    edges += Math.Abs(pixels[at] - pixels[at + 1]) + Math.Abs(pixels[at] - pixels[at + width]);
                }
            }
        }

        var count = (double)size * size;
        var mean = sum / count;
        // Rounding can make the variance of an even tile slightly negative. Without the Max the
        // root would be NaN, and NaN < 10 is false, so such a tile would pass as detailed.
        return (Math.Sqrt(Math.Max(0, squares / count - mean * mean)), edges / ((size - 1) * (size - 1)));
    }

    private static int CountOf(string text, string part)
    {
        // Matches do not overlap, as the search resumes after the whole part: "aa" occurs twice in
        // "aaaa". The part must not be empty, or the search would never advance.
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
