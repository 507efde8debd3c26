using SkiaSharp;

namespace ContentTool.Brochures;

/// <summary>The catalogue's tile of a brochure: the top of its front page, 320 by 200.</summary>
internal static class CatalogueImage
{
    public const int Width = 320;
    public const int Height = 200;

    public static byte[] FromFrontPage(byte[] picture)
    {
        using var page = SKBitmap.Decode(picture) ?? throw new ContentToolException("The front page's picture cannot be read for the catalogue's tile.");
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var image = SKImage.FromBitmap(page);

        // A little below the top edge, where covers carry their title rather than the margin.
        var top = page.Width / 20f;
        var source = new SKRect(0, top, page.Width, Math.Min(page.Height, top + page.Width * (float)Height / Width));
        surface.Canvas.Clear(SKColors.White);
        surface.Canvas.DrawImage(image, source, new SKRect(0, 0, Width, Height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
