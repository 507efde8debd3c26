using SkiaSharp;

namespace ContentTool.Pages;

/// <summary>
/// Reads a page picture whole, so a damaged file is found here and not by the Viewer. A picture that
/// is larger than the recogniser and the download need, or that is stored turned and says so in its
/// metadata, is drawn again upright and smaller; any other is kept byte for byte.
/// </summary>
internal static class PictureFile
{
    /// <summary>Pages are seen at about 270 pixels; this keeps fine print sharp and a dataset small.</summary>
    public const int LongestSide = 1600;

    private const long MostPixels = 100_000_000;
    private const int JpegQuality = 90;

    public static PictureFormat? FormatOf(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) ? PictureFormat.Png
        : bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? PictureFormat.Jpeg
        : null;

    /// <summary>The page from its picture's bytes; <paramref name="origin"/> names it in the error when it is not a usable picture.</summary>
    public static SourcePage Read(string name, string origin, byte[] bytes)
    {
        var format = FormatOf(bytes) ?? throw new ContentToolException($"The page {name} ({origin}) is not a PNG or JPEG picture.");
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new ContentToolException($"The page {name} ({origin}) is a damaged {format.ToString().ToUpperInvariant()} picture that cannot be read.");
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if ((long)width * height > MostPixels)
        {
            throw new ContentToolException($"The page {name} ({origin}) is too large a picture: {width} × {height} pixels, at most {MostPixels / 1_000_000} million pixels are read.");
        }

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            throw new ContentToolException($"The page {name} ({origin}) is a damaged picture: it cannot be read to its end ({result}).");
        }

        var turned = codec.EncodedOrigin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var (upright, across) = turned ? (width, height) : (height, width);
        if (codec.EncodedOrigin == SKEncodedOrigin.TopLeft && Math.Max(width, height) <= LongestSide)
        {
            return new SourcePage(name, origin, bytes, format, width, height);
        }

        var scale = Math.Min(1.0, LongestSide / (double)Math.Max(width, height));
        var outWidth = Math.Max(1, (int)Math.Round(across * scale));
        var outHeight = Math.Max(1, (int)Math.Round(upright * scale));
        using var surface = SKSurface.Create(new SKImageInfo(outWidth, outHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        surface.Canvas.Scale(outWidth / (float)across, outHeight / (float)upright);
        surface.Canvas.Concat(Upright(codec.EncodedOrigin, width, height));
        using var image = SKImage.FromBitmap(bitmap);
        surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var snapshot = surface.Snapshot();
        using var encoded = snapshot.Encode(format == PictureFormat.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, format == PictureFormat.Png ? 100 : JpegQuality);
        return new SourcePage(name, origin, encoded.ToArray(), format, outWidth, outHeight);
    }

    /// <summary>Maps the stored pixels of a <paramref name="width"/> × <paramref name="height"/> picture to their upright place.</summary>
    private static SKMatrix Upright(SKEncodedOrigin origin, float width, float height) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, width, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, width, 0, -1, height, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, height, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, height, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, height, -1, 0, width, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, width, 0, 0, 1),
        _ => SKMatrix.Identity,
    };
}
