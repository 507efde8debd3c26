using SkiaSharp;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// The drawn pages and what is made of them: the tracking dataset, the print file and the catalogue
/// image. None of it depends on the build date, so a process draws it once and every demo it writes
/// shares it.
/// </summary>
internal sealed class PrintedBrochure
{
    private static readonly Lazy<PrintedBrochure> s_Shared = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    private PrintedBrochure(IReadOnlyList<PagePicture> pages, byte[] dataset, byte[] pdf, byte[] catalogueImage)
    {
        Pages = pages;
        Dataset = dataset;
        Pdf = pdf;
        CatalogueImage = catalogueImage;
    }

    public static PrintedBrochure Shared => s_Shared.Value;

    /// <summary>In print order, the front page first.</summary>
    public IReadOnlyList<PagePicture> Pages { get; }

    public byte[] Dataset { get; }

    public byte[] Pdf { get; }

    public byte[] CatalogueImage { get; }

    private static PrintedBrochure Make()
    {
        var pages = new PagePicture[Season.Pages.Length];
        Parallel.For(0, pages.Length, i => pages[i] = PagePainter.Paint(Season.Pages[i]));
        return new PrintedBrochure(pages, DatasetArchive.Write(pages), PrintDocument.Write(pages), Thumbnail(pages[0]));
    }

    /// <summary>The top of the front page (title and picture), 320 by 200, for the catalogue's tile.</summary>
    private static byte[] Thumbnail(PagePicture front)
    {
        using var page = SKBitmap.Decode(front.Png);
        using var surface = SKSurface.Create(new SKImageInfo(320, 200, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var image = SKImage.FromBitmap(page);
        var source = new SKRect(0, 40, page.Width, 40 + page.Width * 200f / 320f);
        surface.Canvas.DrawImage(image, source, new SKRect(0, 0, 320, 200), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
