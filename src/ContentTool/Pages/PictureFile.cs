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

        var turned = codec.EncodedOrigin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var keep = codec.EncodedOrigin == SKEncodedOrigin.TopLeft && Math.Max(width, height) <= LongestSide;
        var scale = Math.Min(1.0, LongestSide / (double)Math.Max(width, height));

        // NOTE: a larger picture is decoded at about its working size where its decoder allows: a JPEG
        // by the decoder's own scaling, one read by scanlines a band of rows at a time averaged down.
        var decoded = keep ? new SKSizeI(width, height) : codec.GetScaledDimensions((float)scale);
        var block = Math.Max(1, (int)Math.Floor(Math.Max(decoded.Width, decoded.Height) / (double)LongestSide));
        var reduced = new SKSizeI(Math.Max(1, decoded.Width / block), Math.Max(1, decoded.Height / block));
        var (outWidth, outHeight) = keep ? (width, height)
            : turned ? (Math.Max(1, (int)Math.Round(height * scale)), Math.Max(1, (int)Math.Round(width * scale)))
            : (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
        // A band at a time where the decoder can; where it cannot (PNG here), the whole picture is
        // decoded and counted whole against the budget, so fewer such pages are decoded at once.
        var banded = block > 1 && codec.StartScanlineDecode(BandInfo(decoded)) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown;
        var held = banded ? (long)reduced.Width * reduced.Height + ((long)block * decoded.Width) : (long)decoded.Width * decoded.Height + (block > 1 ? (long)reduced.Width * reduced.Height : 0);
        using var lease = PixelBudget.Shared.Take(held + (keep ? 0 : (long)outWidth * outHeight));
        using var bitmap = banded ? DecodeBands(codec, decoded, block, reduced, name, origin)
            : block > 1 ? DecodeWholeReduced(codec, decoded, reduced, name, origin)
            : DecodeAt(codec, decoded, name, origin);
        if (keep)
        {
            return new SourcePage(name, origin, bytes, format, width, height);
        }

        var (across, upright) = turned ? (bitmap.Height, bitmap.Width) : (bitmap.Width, bitmap.Height);
        using var surface = SKSurface.Create(new SKImageInfo(outWidth, outHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        surface.Canvas.Scale(outWidth / (float)across, outHeight / (float)upright);
        surface.Canvas.Concat(Upright(codec.EncodedOrigin, bitmap.Width, bitmap.Height));
        using var image = SKImage.FromBitmap(bitmap);
        surface.Canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var snapshot = surface.Snapshot();
        using var encoded = snapshot.Encode(format == PictureFormat.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, format == PictureFormat.Png ? 100 : JpegQuality);
        return new SourcePage(name, origin, encoded.ToArray(), format, outWidth, outHeight);
    }

    private static SKBitmap DecodeAt(SKCodec codec, SKSizeI size, string name, string origin)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            bitmap.Dispose();
            throw Damaged(name, origin, result);
        }

        return bitmap;
    }

    private static SKImageInfo BandInfo(SKSizeI size) => new(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    private static SKBitmap DecodeWholeReduced(SKCodec codec, SKSizeI size, SKSizeI reduced, string name, string origin)
    {
        using var whole = DecodeAt(codec, size, name, origin);
        return whole.Resize(new SKImageInfo(reduced.Width, reduced.Height, SKColorType.Rgba8888, SKAlphaType.Premul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
    }

    /// <summary>With scanline decoding started: decodes <paramref name="block"/> rows at a time and averages each block × block square into one pixel of the result.</summary>
    private static SKBitmap DecodeBands(SKCodec codec, SKSizeI size, int block, SKSizeI reduced, string name, string origin)
    {
        var result = new SKBitmap(new SKImageInfo(reduced.Width, reduced.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var band = new SKBitmap(new SKImageInfo(size.Width, block, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var sums = new long[reduced.Width * 4];
        var target = new byte[reduced.Width * 4];
        var count = block * block;
        for (var y = 0; y < reduced.Height; y++)
        {
            if (codec.GetScanlines(band.GetPixels(), block, band.RowBytes) < block)
            {
                result.Dispose();
                throw Damaged(name, origin, SKCodecResult.IncompleteInput);
            }

            var rows = band.GetPixelSpan();
            Array.Clear(sums);
            for (var r = 0; r < block; r++)
            {
                var row = rows.Slice(r * band.RowBytes, reduced.Width * block * 4);
                for (var x = 0; x < row.Length; x++)
                {
                    sums[(x / (block * 4) * 4) + (x & 3)] += row[x];
                }
            }

            for (var i = 0; i < target.Length; i++)
            {
                target[i] = (byte)((sums[i] + (count / 2)) / count);
            }

            System.Runtime.InteropServices.Marshal.Copy(target, 0, result.GetPixels() + (y * result.RowBytes), target.Length);
        }

        return result;
    }

    private static ContentToolException Damaged(string name, string origin, SKCodecResult result) =>
        new($"The page {name} ({origin}) is a damaged picture: it cannot be read to its end ({result}).");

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
