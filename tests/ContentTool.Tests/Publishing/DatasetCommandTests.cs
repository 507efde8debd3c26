/*
 * Runs the dataset command on folders of pictures and on PDF files, and reads the written ZIP back
 * to check names, order, printed sizes and pictures. Good datasets are loaded with
 * TrackingDataset, and in some tests handed to the recogniser, so they are judged by the code that
 * has to use them. Bad sources must end in one sentence and leave the output place as it was.
 * PageFolder gives each test its pages and an output path outside them, while PageFixtures and
 * PdfFixtures make the contents.
 */
using System.IO.Compression;
using ContentTool.Datasets;
using ContentTool.Pages;
using ContentTool.Tests.Support;
using Engine.Tracking;
using Engine.Vision.Recognition;

namespace ContentTool.Tests.Publishing;

public class DatasetCommandTests
{
    [Fact]
    public void a_folder_of_pictures_becomes_a_dataset_the_recogniser_loads_with_pages_in_the_order_of_their_numbers()
    {
        using var folder = new PageFolder().WithDistinctPages();

        var result = Workspace.Run("dataset", "--pages", folder.Pages, "--out", folder.Dataset);

        Assert.True(result.Code == 0, result.Error);
        Assert.Contains("3 pages, 210 mm wide", result.Output);
        var dataset = TrackingDataset.Load(folder.Dataset);
        // Sorted as text, page-10 would come before page-2, so this order shows that the numbers
        // are compared as numbers.
        Assert.Equal(["front", "page-2", "page-10"], dataset.Targets.Select(t => t.Name));
        // No width was given, so the default of 210 mm applies. The dataset holds metres.
        Assert.All(dataset.Targets, t => Assert.Equal(0.21f, t.Width));
        // 600 × 848 pixels printed 210 mm wide: 296.8 mm high.
        Assert.All(dataset.Targets, t => Assert.Equal(0.2968f, t.Height));
        // A picture that is already upright and small enough goes in byte for byte, without being
        // encoded again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder.Pages, "page-2.png")), dataset.Targets[1].Image);
        using var recognizer = new ImageTargetRecognizer(dataset, new RecognizerOptions { Threads = 1 });
        Assert.Equal(3, recognizer.PageNames.Count);
    }

    [Fact]
    public void the_same_pages_give_the_same_bytes_and_the_width_sets_every_height_by_its_picture()
    {
        // The wide page has the same sides as the others the other way round, so one width must
        // give two different heights.
        using var folder = new PageFolder().WithDistinctPages().Add("wide.png", PageFixtures.Distinct(4, 848, 600));
        var second = Path.Combine(folder.Root, "again.zip");

        var first = Workspace.Run("dataset", "--pages", folder.Pages, "--out", folder.Dataset, "--width-mm", "148.5");
        var again = Workspace.Run("dataset", "--pages", folder.Pages, "--out", second, "--width-mm", "148.5");

        Assert.True(first.Code == 0 && again.Code == 0, first.Error + again.Error);
        // The two runs wrote to different file names, so equal bytes also show that the output
        // path does not get into the dataset.
        Assert.Equal(File.ReadAllBytes(folder.Dataset), File.ReadAllBytes(second));
        using var zip = ZipFile.OpenRead(folder.Dataset);
        using var index = new StreamReader(zip.GetEntry("dataset.json")!.Open());
        var json = index.ReadToEnd();
        Assert.Contains("\"width\": 0.1485", json);
        Assert.Contains("\"height\": 0.20988", json);   // 148.5 × 848 / 600
        Assert.Contains("\"height\": 0.10507", json);   // 148.5 × 600 / 848, to a hundredth of a millimetre
        // Ordinal sorting puts page-10 before page-2. This checks which entries there are, not the
        // order of the pages.
        Assert.Equal(["dataset.json", "pages/front.png", "pages/page-10.png", "pages/page-2.png", "pages/wide.png"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void a_pdf_gives_one_page_per_pdf_page_named_by_number()
    {
        using var folder = new PageFolder();
        var pdf = folder.AddFile("brochure.pdf", PdfFixtures.OfPictures(PageFixtures.Distinct(1), PageFixtures.Distinct(2)));

        var result = Workspace.Run("dataset", "--pages", pdf, "--out", folder.Dataset);

        Assert.True(result.Code == 0, result.Error);
        var dataset = TrackingDataset.Load(folder.Dataset);
        Assert.Equal(["page-1", "page-2"], dataset.Targets.Select(t => t.Name));
        // Pages rendered from a PDF are stored as JPEG, while pictures from a folder keep their
        // own file.
        Assert.Equal(["pages/page-1.jpg", "pages/page-2.jpg"], dataset.Targets.Select(t => t.ImageFile));
        // An A4 page: 210 mm wide, 297 mm high within the rounding of its rendered pixels.
        Assert.InRange(dataset.Targets[0].Height, 0.2965f, 0.2975f);
        Assert.Equal(PictureFormat.Jpeg, PictureFile.FormatOf(dataset.Targets[0].Image));
        // No assertion follows: the test fails if the recogniser cannot be made from the dataset.
        using var recognizer = new ImageTargetRecognizer(dataset, new RecognizerOptions { Threads = 1 });
    }

    /// <summary>
    /// The large case shrinks 2000 × 1414 by 0.8 to a longer side of 1600, and 1131.2 is rounded to
    /// 1131. The turned case keeps its size and must come out as 600 wide and 848 high.
    /// </summary>
    [Theory]
    [InlineData("turned.jpg", 600, 848)]
    [InlineData("large.png", 1600, 1131)]
    public void a_picture_stored_turned_or_larger_than_needed_is_stored_upright_and_smaller(string name, int width, int height)
    {
        using var folder = new PageFolder().Add(name, name == "turned.jpg" ? PageFixtures.StoredOnItsSide(1) : PageFixtures.Distinct(1, 2000, 1414));

        var result = Workspace.Run("dataset", "--pages", folder.Pages, "--out", folder.Dataset);

        Assert.True(result.Code == 0, result.Error);
        var target = Assert.Single(TrackingDataset.Load(folder.Dataset).Targets);
        using var picture = SkiaSharp.SKBitmap.Decode(target.Image);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The height follows the stored pixels: 0.21 × 1131 / 1600 is 0.14844 after rounding to
        // five places.
        Assert.Equal((float)Math.Round(0.21 * height / width, 5), target.Height, 5);
        // Upright, not turned the other way round: it looks like the page that was drawn.
        using var drawn = SkiaSharp.SKBitmap.Decode(PageFixtures.Distinct(1, width, height));
        // The margin of 12 out of 255 leaves room for scaling and JPEG loss.
        Assert.InRange(MeanDifference(picture, drawn), 0, 12);
    }

    /// <summary>
    /// Averages the difference of red, green and blue over every seventh pixel in both directions:
    /// 0 for equal pictures, 255 at most. It walks the size of the first picture, so the second
    /// must be at least as large, which the caller has asserted.
    /// </summary>
    private static double MeanDifference(SkiaSharp.SKBitmap a, SkiaSharp.SKBitmap b)
    {
        double sum = 0;
        var count = 0;
        for (var y = 0; y < a.Height; y += 7)
        {
            for (var x = 0; x < a.Width; x += 7)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                count += 3;
            }
        }

        return sum / count;
    }

    /// <summary>
    /// The first text is the name of the item put among three good pages, and also picks its
    /// contents in the switch of the test.
    /// </summary>
    public static TheoryData<string, string> BadPages => new()
    {
        { "notes.png", "The page notes (notes.png) is not a PNG or JPEG picture." },
        { "cut.png", "The page cut (cut.png) is a damaged picture" },
        { "blank.png", "The page blank (blank.png) is too plain" },
        { "stamp.png", "The page stamp (stamp.png) is too small: 40 × 56 pixels" },
        { "readme.txt", "The file readme.txt in the pages folder" },
        { "sub", "holds the folder sub; only page pictures (PNG, JPEG) belong there." },
        { "page-2.jpg", "holds two pictures of the page page-2: page-2.jpg and page-2.png." },
    };

    [Theory]
    [MemberData(nameof(BadPages))]
    public void a_bad_page_is_named_and_nothing_is_written(string bad, string expected)
    {
        using var folder = new PageFolder().WithDistinctPages();
        switch (bad)
        {
            case "notes.png": folder.Add(bad, "Dear printer, please use matt paper."u8.ToArray()); break;
            // The first 4,000 bytes keep the start that marks the file as a picture, but the image
            // data breaks off.
            case "cut.png": folder.Add(bad, PageFixtures.Distinct(5)[..4000]); break;
            case "blank.png": folder.Add(bad, PageFixtures.Plain()); break;
            case "stamp.png": folder.Add(bad, PageFixtures.Distinct(5, 40, 56)); break;
            case "readme.txt": folder.Add(bad, "pages for the season"u8.ToArray()); break;
            case "sub": Directory.CreateDirectory(Path.Combine(folder.Pages, bad)); break;
            // This is page-2.jpg, which without its extension has the same name as page-2.png from
            // the good pages.
            default: folder.Add(bad, PageFixtures.Distinct(6)); break;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(folder.Dataset)!);
        // An earlier output stands in the way on purpose: a command that opened the file before
        // checking the pages would empty it.
        File.WriteAllText(folder.Dataset, "the earlier dataset");

        var result = Workspace.Run("dataset", "--pages", folder.Pages, "--out", folder.Dataset);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        Assert.Equal("the earlier dataset", File.ReadAllText(folder.Dataset));
        // The folder must hold that one file, so a temporary file left behind by the failed run is
        // caught too.
        Assert.Equal(["brochure.zip"], Directory.GetFiles(Path.GetDirectoryName(folder.Dataset)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("locked.pdf", "The PDF locked.pdf is encrypted and opens only with a password")]
    [InlineData("cut.pdf", "The PDF cut.pdf is damaged or not a PDF")]
    [InlineData("letter.pdf", "The PDF letter.pdf is damaged or not a PDF")]
    [InlineData("empty-folder", "holds no page pictures (PNG, JPEG).")]
    [InlineData("nowhere", "There is no folder of page pictures or PDF file at")]
    [InlineData("brochure.zip", "is neither a folder of page pictures nor a PDF file.")]
    public void a_pages_source_that_cannot_be_read_is_named_and_nothing_is_written(string name, string expected)
    {
        using var folder = new PageFolder();
        // Each name leads to a source with one fault. The empty folder is the page folder with no
        // page added, and nothing is made at all for "nowhere".
        var source = name switch
        {
            "locked.pdf" => folder.AddFile(name, PdfFixtures.Encrypted()),
            "cut.pdf" => folder.AddFile(name, PdfFixtures.CutShort(PdfFixtures.OfPictures(PageFixtures.Distinct(1), PageFixtures.Distinct(2)))),
            "letter.pdf" => folder.AddFile(name, "Dear printer, here are our pages."u8.ToArray()),
            "empty-folder" => folder.Pages,
            "nowhere" => Path.Combine(folder.Root, name),
            _ => folder.AddFile(name, [0x50, 0x4B, 0x05, 0x06, .. new byte[18]]),
        };

        var result = Workspace.Run("dataset", "--pages", source, "--out", folder.Dataset);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Error);
        Assert.Single(result.Error.TrimEnd().Split('\n'));
        // Not even the folder for the output may appear, since the source is refused before a
        // place for the result is made.
        Assert.False(Directory.Exists(Path.GetDirectoryName(folder.Dataset)));
    }

    [Fact]
    public void a_missing_pdf_reader_is_named_with_its_debian_package()
    {
        using var folder = new PageFolder();
        var pdf = folder.AddFile("brochure.pdf", PdfFixtures.OfPictures(PageFixtures.Distinct(1)));

        // Calls the builder directly to hand it a PdfPages with a program name that does not
        // exist, so the result is the same whether or not the real reader is installed.
        var error = Assert.Throws<ContentToolException>(() => DatasetBuilder.Build(pdf, folder.Dataset, pdf: new PdfPages("no-such-pdftoppm")));

        Assert.Contains("install the package poppler-utils (apt-get install poppler-utils)", error.Message);
        Assert.False(File.Exists(folder.Dataset));
    }

    [Fact]
    public void a_dataset_inside_the_pages_folder_is_refused()
    {
        using var folder = new PageFolder().WithDistinctPages();

        var result = Workspace.Run("dataset", "--pages", folder.Pages, "--out", Path.Combine(folder.Pages, "dataset.zip"));

        Assert.Equal(1, result.Code);
        Assert.Contains("lies inside the input folder --pages", result.Error);
        // Still the three pages: the refused dataset was not added to the folder it would have
        // been read from next time.
        Assert.Equal(3, Directory.GetFiles(folder.Pages).Length);
    }
}
