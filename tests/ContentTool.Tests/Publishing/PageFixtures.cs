using SkiaSharp;

namespace ContentTool.Tests.Publishing;

/// <summary>Page pictures drawn for the tests: distinct pages, a plain one, a tiny one, a patterned one, a near copy.</summary>
internal static class PageFixtures
{
    public const int Width = 600;
    public const int Height = 848;

    /// <summary>Shapes, photos-like blobs and lines of text in places and colours of its own for each seed.</summary>
    public static byte[] Distinct(int seed, int width = Width, int height = Height) => Paint(width, height, canvas => DrawScene(canvas, width, height, seed));

    /// <summary>One soft gradient and nothing else: nothing for the recogniser to hold on to.</summary>
    public static byte[] Plain(int width = Width, int height = Height) => Paint(width, height, canvas =>
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(236, 232, 224), new SKColor(222, 218, 210)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, width, height, paint);
    });

    /// <summary>One motif tiled over the whole page, like wallpaper.</summary>
    public static byte[] Wallpaper(int width = Width, int height = Height) => Paint(width, height, canvas =>
    {
        canvas.Clear(new SKColor(250, 246, 236));
        using var ink = new SKPaint { Color = new SKColor(40, 60, 120), IsAntialias = true };
        using var accent = new SKPaint { Color = new SKColor(200, 60, 40), IsAntialias = true };
        for (var y = 0; y < height; y += 50)
        {
            for (var x = 0; x < width; x += 50)
            {
                canvas.DrawCircle(x + 14, y + 14, 9, ink);
                canvas.DrawRect(x + 28, y + 26, 14, 14, accent);
                canvas.DrawRect(x + 6, y + 34, 16, 4, ink);
            }
        }
    });

    /// <summary>The page of <paramref name="seed"/> squeezed into its top quarter, the rest left blank.</summary>
    public static byte[] TopHeavy(int seed, int width = Width, int height = Height) => Paint(width, height, canvas =>
    {
        canvas.Clear(SKColors.White);
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, width, height / 4f));
        DrawScene(canvas, width, height, seed);
        canvas.Restore();
    });

    /// <summary>Bare paper with the page of <paramref name="seed"/> shrunk to a small figure in one corner.</summary>
    public static byte[] SmallFigure(int seed, int width = Width, int height = Height) => Paint(width, height, canvas =>
    {
        canvas.Clear(new SKColor(235, 232, 228));
        canvas.Save();
        canvas.Translate(width * 0.73f, height * 0.75f);
        canvas.Scale(0.2f);
        DrawScene(canvas, width, height, seed);
        canvas.Restore();
    });

    /// <summary>The page of <paramref name="seed"/> with only a small corner changed: the two can be taken for each other.</summary>
    public static byte[] NearCopy(int seed, int width = Width, int height = Height) => Paint(width, height, canvas =>
    {
        DrawScene(canvas, width, height, seed);
        using var patch = new SKPaint { Color = new SKColor(30, 30, 30) };
        canvas.DrawRect(width * 0.8f, height * 0.9f, width * 0.15f, height * 0.06f, patch);
    });

    /// <summary>
    /// The page of <paramref name="seed"/> stored lying on its side as a JPEG whose metadata says to turn
    /// it a quarter clockwise to stand upright, as phone cameras store pictures.
    /// </summary>
    public static byte[] StoredOnItsSide(int seed)
    {
        using var page = SKBitmap.Decode(Distinct(seed));
        using var surface = SKSurface.Create(new SKImageInfo(Height, Width, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Stored turned a quarter anticlockwise; the orientation tag 6 turns it back.
        surface.Canvas.Translate(0, Width);
        surface.Canvas.RotateDegrees(-90);
        surface.Canvas.DrawBitmap(page, 0, 0);
        using var image = surface.Snapshot();
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 90);
        var bytes = jpeg.ToArray();
        byte[] exif =
        [
            .. "Exif\0\0"u8, .. "MM\0*"u8, 0, 0, 0, 8, // TIFF header, big-endian, first directory at 8
            0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, 6, 0, 0, // one entry: Orientation (SHORT) = 6
            0, 0, 0, 0,
        ];
        byte[] segment = [0xFF, 0xE1, (byte)((exif.Length + 2) >> 8), (byte)(exif.Length + 2), .. exif];
        return [.. bytes[..2], .. segment, .. bytes[2..]];
    }

    private static void DrawScene(SKCanvas canvas, int width, int height, int seed)
    {
        var random = new Random(seed);
        SKColor Colour() => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        canvas.Clear(new SKColor((byte)random.Next(200, 256), (byte)random.Next(200, 256), (byte)random.Next(200, 256)));
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 70; i++)
        {
            paint.Color = Colour();
            var x = (float)(random.NextDouble() * width);
            var y = (float)(random.NextDouble() * height);
            var size = (float)(8 + (random.NextDouble() * width / 7));
            switch (random.Next(3))
            {
                case 0: canvas.DrawCircle(x, y, size / 2, paint); break;
                case 1: canvas.DrawRect(x, y, size, size * (float)(0.3 + random.NextDouble()), paint); break;
                default:
                    using (var builder = new SKPathBuilder())
                    {
                        builder.MoveTo(x, y);
                        builder.LineTo(x + size, y + (size * (float)random.NextDouble()));
                        builder.LineTo(x + (size * (float)random.NextDouble()), y + size);
                        builder.Close();
                        using var path = builder.Detach();
                        canvas.DrawPath(path, paint);
                    }

                    break;
            }
        }

        using var font = new SKFont(SKTypeface.Default, height / 40f);
        paint.Color = SKColors.Black;
        for (var line = 0; line < 8; line++)
        {
            var words = string.Join(' ', Enumerable.Range(0, 5).Select(_ => new string((char)('a' + random.Next(26)), 1 + random.Next(6))));
            canvas.DrawText(words, (float)(random.NextDouble() * width / 2), (float)(random.NextDouble() * height), SKTextAlign.Left, font, paint);
        }
    }

    private static byte[] Paint(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
