/*
 * Paint turns one page description into a finished picture by drawing layers over one another on a
 * single bitmap, then returns it both as PNG bytes and as raw RGB for the print file. One Random
 * made from the page's seed is handed from helper to helper, so each draw depends on how many came
 * before it. Adding, removing or reordering a random call therefore changes everything drawn after
 * it on that page. Pages are painted in parallel by PrintedBrochure, so bitmap, canvas, random
 * source and palette are all created per call.
 */
using SkiaSharp;

namespace ContentTool.Demo.Brochure;

/// <summary>
/// Draws the printed pages. A recogniser finds a page by many small distinct details, so every page is
/// dense and unlike the others: a seeded mix of gradients, overlapping shapes, strokes, grainy
/// photo-like texture and text, laid out as a brochure page (heading on top, a picture in the middle,
/// text and blocks below). The same seed draws the same page on every build.
/// </summary>
internal static class PagePainter
{
    /// <summary>
    /// Pixels, 1130 / 800 = 1.4125, close to A4's 1.414. PrintDocument stretches the picture over
    /// the full sheet, so another ratio would print distorted.
    /// </summary>
    public const int Width = 800;
    public const int Height = 1130;

    /// <summary>
    /// Changing the number, order or spelling of these words changes the text on the pages, and
    /// through the measured line widths also the number of random draws that Border and Grain come
    /// after.
    /// </summary>
    private static readonly string[] s_Words =
    [
        "avond", "zaal", "voorstelling", "muziek", "licht", "verhaal", "stem", "dans", "publiek", "podium",
        "seizoen", "première", "foyer", "applaus", "decor", "regie", "spel", "liefde", "zee", "stad",
        "herinnering", "toekomst", "vriendschap", "lied", "orkest", "humor", "stilte", "ritme", "beeld", "woord",
        "samen", "nieuw", "oud", "warm", "helder", "donker", "snel", "zacht", "groot", "klein",
    ];

    public static PagePicture Paint(BrochurePage page)
    {
        // Random is not thread-safe, so sharing one between pages painted at the same time would
        // corrupt its state as well as mix their sequences.
        var random = new Random(page.Seed);
        var palette = Palette(random);
        // Rgb relies on this byte order of red, green, blue, alpha. Background fills the whole
        // page with opaque colour first, so premultiplied values equal the plain ones.
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // Later layers cover earlier ones: Confetti must precede Heading to stay behind the
            // letters, and Grain comes last to reach everything. The order also fixes which random
            // numbers each layer gets.
            Background(canvas, random, palette);
            Picture(canvas, random, palette, new SKRect(40, 230, Width - 40, 650));
            Confetti(canvas, random, palette, new SKRect(30, 70, Width - 30, 220));
            Heading(canvas, page, palette);
            Columns(canvas, random, palette, new SKRect(40, 670, Width - 40, Height - 60));
            Footer(canvas, page, palette);
            Border(canvas, random, palette);
            Grain(canvas, random);
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // The PNG and the RGB rows come from the same bitmap, so the printed page and the image
        // file show the same pixels.
        return new PagePicture(page, Width, Height, png.ToArray(), Rgb(bitmap));
    }

    /// <summary>
    /// The other methods pick colours by index, so the order is a contract: 0 is the pale paper
    /// tint, 1 to 4 are the stronger colours and 5 is the near-black ink for text and outlines. All
    /// follow from one hue; with hue 300 the third entry gets (300 + 160) % 360 = 100.
    /// </summary>
    private static SKColor[] Palette(Random random)
    {
        var hue = random.NextSingle() * 360f;
        return
        [
            SKColor.FromHsv(hue, 35, 96),
            SKColor.FromHsv((hue + 30) % 360, 70, 80),
            SKColor.FromHsv((hue + 160) % 360, 80, 70),
            SKColor.FromHsv((hue + 200) % 360, 55, 45),
            SKColor.FromHsv((hue + 90) % 360, 90, 90),
            SKColor.FromHsv(hue, 60, 18),
        ];
    }

    private static void Background(SKCanvas canvas, Random random, SKColor[] palette)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The tint sits in two opposite corners and fades to white somewhere between 50% and 80%
        // of the way along the diagonal.
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0), new SKPoint(Width, Height), [palette[0], SKColors.White, palette[0]], [0f, 0.5f + random.NextSingle() * 0.3f, 1f], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, Width, Height, paint);

        // Faint large forms behind everything, so even the text areas are not flat.
        for (var i = 0; i < 14; i++)
        {
            // While a shader is set, the paint takes its colours from the shader and only the
            // alpha from Color, so the gradient has to go before the circles can have their own
            // colour.
            paint.Shader = null;
            // The upper bound is excluded, so this picks entries 1 to 4 and leaves out the paper
            // tint and the ink. An alpha of 18 to 44 out of 255 keeps the forms faint enough for
            // text on top.
            paint.Color = palette[random.Next(1, 5)].WithAlpha((byte)random.Next(18, 45));
            canvas.DrawCircle(random.Next(Width), random.Next(Height), random.Next(60, 260), paint);
        }
    }

    /// <summary>The page's picture: a landscape of overlapping shapes over a noisy sky, different on every page.</summary>
    private static void Picture(SKCanvas canvas, Random random, SKColor[] palette, SKRect area)
    {
        // The clip holds until the Restore after Skyline; without it shapes, hills and buildings
        // near the edges would spill into the margins.
        canvas.Save();
        canvas.ClipRect(area);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(area.Left, area.Top), new SKPoint(area.Left, area.Bottom), [palette[2], palette[4], palette[1]], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);

        // Photo-like texture: fractal noise tinted by the picture beneath.
        paint.Shader = SKShader.CreatePerlinNoiseFractalNoise(0.012f + random.NextSingle() * 0.02f, 0.02f + random.NextSingle() * 0.03f, 4, random.Next(1000));
        // Overlay darkens dark parts and lightens light ones, so the gradient stays visible
        // through the noise. The rectangle is drawn twice to apply the effect twice and make the
        // texture stronger.
        paint.BlendMode = SKBlendMode.Overlay;
        canvas.DrawRect(area, paint);
        canvas.DrawRect(area, paint);
        // The same paint draws the shapes that follow, which would otherwise be filled with noise
        // and blended into the sky.
        paint.BlendMode = SKBlendMode.SrcOver;
        paint.Shader = null;

        // Birds and kites in the sky: small dark strokes, so the sky has edges of its own.
        paint.Style = SKPaintStyle.Stroke;
        for (var i = 0; i < 90; i++)
        {
            var x = area.Left + random.NextSingle() * area.Width;
            // Only the upper 60% of the area: with a height of 420 the marks start between y 230
            // and 482.
            var y = area.Top + random.NextSingle() * area.Height * 0.6f;
            var span = 6 + random.NextSingle() * 16;
            paint.StrokeWidth = 1.5f + random.NextSingle() * 2.5f;
            paint.Color = (random.Next(2) == 0 ? palette[5] : SKColors.White).WithAlpha((byte)random.Next(160, 256));
            // Two strokes meet at (x, y) and both rise outwards, since y grows downwards, giving a
            // shallow V with a steeper right arm.
            canvas.DrawLine(x - span, y - span / 3, x, y, paint);
            canvas.DrawLine(x, y, x + span, y - span / 2, paint);
        }

        paint.Style = SKPaintStyle.Fill;

        for (var i = 0; i < 110; i++)
        {
            var colour = palette[random.Next(palette.Length)].WithAlpha((byte)random.Next(90, 255));
            var x = area.Left + random.NextSingle() * area.Width;
            var y = area.Top + random.NextSingle() * area.Height;
            var size = 8 + random.NextSingle() * 90;
            if (random.Next(3) == 0)
            {
                // The gradient runs over the full size, while circles and polygons reach at most
                // size / 2 from the centre, so at their edge the two colours are at most half
                // mixed.
                paint.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), size, [colour, palette[random.Next(palette.Length)]], SKShaderTileMode.Clamp);
            }
            else
            {
                paint.Shader = null;
                paint.Color = colour;
            }

            paint.Style = random.Next(5) == 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill;
            paint.StrokeWidth = 2 + random.Next(8);
            // Values 2 and 3 both fall to the default, so about half of the shapes are polygons, a
            // quarter circles and a quarter turned rectangles.
            switch (random.Next(4))
            {
                case 0:
                    canvas.DrawCircle(x, y, size / 2, paint);
                    break;
                case 1:
                    canvas.Save();
                    canvas.RotateDegrees(random.NextSingle() * 90f, x, y);
                    canvas.DrawRect(x - size / 2, y - size / 3, size, size * (0.3f + random.NextSingle()), paint);
                    canvas.Restore();
                    break;
                default:
                    using (var path = Polygon(random, x, y, size, random.Next(3, 8)))
                    {
                        canvas.DrawPath(path, paint);
                    }

                    break;
            }
        }

        // Hills along the bottom, each with its own jagged ridge.
        paint.Style = SKPaintStyle.Fill;
        // The last shape may have left its radial gradient on the paint, which would override the
        // hill colours.
        paint.Shader = null;
        // Each layer stands 55 pixels higher than the one before and is drawn over it. Alpha falls
        // 200, 160, 120, so the lower ridges show through the taller ones.
        for (var layer = 0; layer < 3; layer++)
        {
            using var ridge = new SKPathBuilder();
            var baseline = area.Bottom - 40 - layer * 55;
            ridge.MoveTo(area.Left, area.Bottom);
            // Ridge points lie 10 to 39 pixels apart and may run past the right edge, where the
            // clip cuts them off.
            for (var x = area.Left; x <= area.Right + 20; x += 10 + random.Next(30))
            {
                ridge.LineTo(x, baseline - random.Next(70));
            }

            ridge.LineTo(area.Right, area.Bottom);
            ridge.Close();
            paint.Color = palette[3 + layer % 3].WithAlpha((byte)(200 - layer * 40));
            using var hill = ridge.Detach();
            canvas.DrawPath(hill, paint);
        }

        Skyline(canvas, random, palette, area);
        canvas.Restore();
        // The frame is drawn after the clip is lifted, because a 6 pixel stroke lies half outside
        // the rectangle and would lose its outer 3 pixels.
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6;
        paint.Color = palette[5];
        canvas.DrawRect(area, paint);
    }

    /// <summary>Buildings along the picture's foot with lit and dark windows: many sharp corners of high contrast.</summary>
    private static void Skyline(SKCanvas canvas, Random random, SKColor[] palette, SKRect area)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // Starting up to 29 pixels left of the area makes the first building look cut off by the
        // frame instead of lined up with it.
        var x = area.Left - random.Next(30);
        while (x < area.Right)
        {
            var width = 28 + random.Next(60);
            var height = 40 + random.Next(170);
            var top = area.Bottom - height;
            paint.Color = palette[5].WithAlpha((byte)random.Next(200, 256));
            canvas.DrawRect(x, top, width, height, paint);
            // The limits keep windows inside the wall: one is at most 7 wide and 8 high, and
            // starts more than 8 from the right side and more than 10 above the foot. Steps of at
            // least 12 down and 10 across leave wall between them.
            for (var wy = top + 6; wy < area.Bottom - 10; wy += 12 + random.Next(4))
            {
                for (var wx = x + 5; wx < x + width - 8; wx += 10 + random.Next(4))
                {
                    if (random.Next(3) > 0)
                    {
                        paint.Color = random.Next(4) == 0 ? palette[4] : SKColors.White.WithAlpha((byte)random.Next(150, 256));
                        canvas.DrawRect(wx, wy, 5 + random.Next(3), 6 + random.Next(3), paint);
                    }
                }
            }

            // Neighbours overlap by up to 6 pixels or stand up to 17 apart. A building is at least
            // 28 wide, so x grows by at least 22 and the loop ends.
            x += width + random.Next(-6, 18);
        }
    }

    /// <summary>Light confetti behind the heading, so the band beside a short title is not empty.</summary>
    private static void Confetti(SKCanvas canvas, Random random, SKColor[] palette, SKRect area)
    {
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 160; i++)
        {
            var x = area.Left + random.NextSingle() * area.Width;
            var y = area.Top + random.NextSingle() * area.Height;
            var size = 4 + random.NextSingle() * 12;
            paint.Color = palette[random.Next(1, 5)].WithAlpha((byte)random.Next(110, 200));
            canvas.Save();
            canvas.RotateDegrees(random.NextSingle() * 180f, x, y);
            // The piece is centred on the point it is turned around, so it rotates in place.
            canvas.DrawRect(x - size / 2, y - size / 4, size, size / 2, paint);
            canvas.Restore();
        }
    }

    /// <summary>
    /// Takes no random numbers, as Footer does not either, so changing a page's wording leaves the
    /// rest of its drawing as it was.
    /// </summary>
    private static void Heading(SKCanvas canvas, BrochurePage page, SKColor[] palette)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = palette[5] };
        using var small = new SKFont(Typeface(bold: false), 26);
        // These are starting sizes; FitText shrinks a heading that is wider than the 720 pixels
        // between the margins.
        using var large = new SKFont(Typeface(bold: true), page.Kind == PageKind.Front ? 92 : 58);
        using var medium = new SKFont(Typeface(bold: false), 34);
        canvas.DrawText(Season.Theatre.ToUpperInvariant(), 40, 60, SKTextAlign.Left, small, paint);
        canvas.DrawText(Season.Title, Width - 40, 60, SKTextAlign.Right, small, paint);
        FitText(canvas, page.Heading, 40, 150, Width - 80, large, paint);
        paint.Color = palette[3];
        FitText(canvas, page.Subheading, 40, 200, Width - 80, medium, paint);
    }

    /// <summary>The lower part, where the app lays its panel: text columns, a block code and boxes of details.</summary>
    private static void Columns(SKCanvas canvas, Random random, SKColor[] palette, SKRect area)
    {
        using var paint = new SKPaint { IsAntialias = true };
        using var font = new SKFont(Typeface(bold: false), 19);
        using var bold = new SKFont(Typeface(bold: true), 24);
        var columnWidth = (area.Width - 30) / 2;
        for (var column = 0; column < 2; column++)
        {
            var left = area.Left + column * (columnWidth + 30);
            var y = area.Top + 30;
            paint.Color = palette[5];
            canvas.DrawText(Sentence(random, 2, 3).ToUpperInvariant(), left, y, SKTextAlign.Left, bold, paint);
            y += 34;
            // Only the right column holds the block code and badge; MaxValue keeps the test below
            // false for the left one.
            var blockTop = column == 1 ? area.Top + 200 : float.MaxValue;
            while (y < area.Bottom - 10)
            {
                // Text baselines run 734, 760 and so on to 864; the next, 890, is past blockTop at
                // 870, so the block takes its place. The jump to blockTop + 195 lands outside this
                // window, so it is drawn once. At the present page size that is 1065, beyond the
                // limit of 1060, and the column ends there.
                if (y > blockTop && y < blockTop + 170)
                {
                    BlockCode(canvas, random, palette, new SKRect(left, blockTop, left + 160, blockTop + 160));
                    Badge(canvas, random, palette, new SKPoint(left + 250, blockTop + 80));
                    y = blockTop + 195;
                    continue;
                }

                canvas.DrawText(Line(random, font, columnWidth), left, y, SKTextAlign.Left, font, paint);
                y += 26;
            }
        }
    }

    /// <summary>
    /// Only looks like a scannable code: apart from three fixed corner marks the cells are random
    /// and carry no data.
    /// </summary>
    private static void BlockCode(SKCanvas canvas, Random random, SKColor[] palette, SKRect area)
    {
        // Without antialiasing the cells, 160 / 12 = 13.33 pixels wide, keep hard edges and show
        // no pale seams where they touch.
        using var paint = new SKPaint { IsAntialias = false, Color = SKColors.White };
        canvas.DrawRect(area, paint);
        const int cells = 12;
        var cell = area.Width / cells;
        paint.Color = palette[5];
        for (var row = 0; row < cells; row++)
        {
            for (var col = 0; col < cells; col++)
            {
                var corner = (row < 3 || row >= cells - 3) && (col < 3 || col >= cells - 3) && !(row >= cells - 3 && col >= cells - 3);
                // A corner mark is a dark 3 by 3 ring with a white centre. The remainder by 9
                // finds the centres: rows and columns 1 and 10 both give 1, so cell (10, 1) stays
                // white. Cells outside the marks are dark half of the time, and only they use a
                // random number.
                if (corner ? (row % (cells - 3) == 1 && col % (cells - 3) == 1) == false : random.Next(2) == 0)
                {
                    canvas.DrawRect(area.Left + col * cell, area.Top + row * cell, cell, cell, paint);
                }
            }
        }
    }

    private static void Badge(SKCanvas canvas, Random random, SKColor[] palette, SKPoint centre)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // From the largest ring, radius 70, down to 14, since each disc would hide any smaller one
        // drawn before it.
        for (var ring = 5; ring > 0; ring--)
        {
            paint.Color = palette[(ring + random.Next(3)) % palette.Length];
            canvas.DrawCircle(centre, ring * 14, paint);
        }

        paint.Color = SKColors.White;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 3;
        using var star = Polygon(random, centre.X, centre.Y, 60, 5 + random.Next(4));
        canvas.DrawPath(star, paint);
    }

    private static void Footer(SKCanvas canvas, BrochurePage page, SKColor[] palette)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = palette[5] };
        paint.StrokeWidth = 3;
        canvas.DrawLine(40, Height - 50, Width - 40, Height - 50, paint);
        using var font = new SKFont(Typeface(bold: true), 24);
        var label = page.Kind == PageKind.Front ? "Scan de pagina's met de app" : "Pagina " + page.Name;
        canvas.DrawText(label, 40, Height - 18, SKTextAlign.Left, font, paint);
        canvas.DrawText("vlierhof.example.org", Width - 40, Height - 18, SKTextAlign.Right, font, paint);
    }

    /// <summary>A strip of small marks along the top and the sides: the margins carry detail too.</summary>
    private static void Border(SKCanvas canvas, Random random, SKColor[] palette)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // Expects a strip running left to right or top to bottom; the longer extent is its length
        // and the other coordinate stays put. On the top strip, 784 long, a mark at 392 lands at x
        // = 8 + 392 = 400.
        void Marks(float fromX, float fromY, float toX, float toY)
        {
            var length = MathF.Max(toX - fromX, toY - fromY);
            for (var at = 0f; at < length; at += 6 + random.Next(14))
            {
                var x = fromX + (toX - fromX) * at / length;
                var y = fromY + (toY - fromY) * at / length;
                paint.Color = palette[random.Next(palette.Length)].WithAlpha((byte)random.Next(120, 255));
                var size = 3 + random.Next(9);
                if (random.Next(2) == 0)
                {
                    canvas.DrawCircle(x, y, size / 2f, paint);
                }
                else
                {
                    canvas.DrawRect(x - size / 2f, y - size / 2f, size, size * (0.5f + random.NextSingle()), paint);
                }
            }
        }

        Marks(8, 12, Width - 8, 12);
        // The side strips stop at 1060, above the footer's line at 1080.
        Marks(14, 24, 14, Height - 70);
        Marks(Width - 14, 24, Width - 14, Height - 70);
        Marks(40, 82, Width - 40, 82);
    }

    /// <summary>Fine print-like grain over the whole page, so no area is one flat colour.</summary>
    private static void Grain(SKCanvas canvas, Random random)
    {
        // The paint's alpha of 60 scales the noise to about a quarter of its strength, so text
        // stays readable under it.
        using var paint = new SKPaint
        {
            Shader = SKShader.CreatePerlinNoiseTurbulence(0.09f, 0.11f, 2, random.Next(1000)),
            BlendMode = SKBlendMode.SoftLight,
            Color = SKColors.White.WithAlpha(60),
        };
        canvas.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>
    /// Corners follow each other by angle at random distances of 30% to 100% of size / 2, so the
    /// outline is jagged but does not cross itself. Size 60 gives radii from 9 to 30. The caller
    /// disposes the returned path.
    /// </summary>
    private static SKPath Polygon(Random random, float x, float y, float size, int corners)
    {
        using var path = new SKPathBuilder();
        var turn = random.NextSingle() * MathF.Tau;
        for (var i = 0; i < corners; i++)
        {
            var angle = turn + i * MathF.Tau / corners;
            var radius = size * (0.3f + random.NextSingle() * 0.7f) / 2;
            var point = new SKPoint(x + MathF.Cos(angle) * radius, y + MathF.Sin(angle) * radius);
            if (i == 0)
            {
                path.MoveTo(point);
            }
            else
            {
                path.LineTo(point);
            }
        }

        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// Shrinks in steps of 2 until the text fits or the size reaches 12; text still too wide at 12
    /// is drawn anyway and runs past the width.
    /// </summary>
    private static void FitText(SKCanvas canvas, string text, float x, float y, float width, SKFont font, SKPaint paint)
    {
        var size = font.Size;
        while (font.MeasureText(text) > width && font.Size > 12)
        {
            font.Size -= 2;
        }

        canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
        // The font belongs to the caller, so its size is put back.
        font.Size = size;
    }

    /// <summary>
    /// Adds words until the next would pass the width. The first word is taken unmeasured, and the
    /// word that no longer fits has still used up a random number.
    /// </summary>
    private static string Line(Random random, SKFont font, float width)
    {
        var line = Word(random);
        while (true)
        {
            var next = line + " " + Word(random);
            if (font.MeasureText(next) > width)
            {
                return line;
            }

            line = next;
        }
    }

    /// <summary>
    /// Next excludes its upper bound, hence max + 1. The count is drawn before the words.
    /// </summary>
    private static string Sentence(Random random, int min, int max) =>
        string.Join(' ', Enumerable.Range(0, random.Next(min, max + 1)).Select(_ => Word(random)));

    private static string Word(Random random) => s_Words[random.Next(s_Words.Length)];

    /// <summary>
    /// The typeface affects more than looks: Line measures with it, so other letter widths change
    /// how many words are drawn and with them the random numbers left for Border and Grain. A
    /// machine that falls back to another font gives a different page for the same seed.
    /// </summary>
    private static SKTypeface Typeface(bool bold) =>
        SKTypeface.FromFamilyName("DejaVu Sans", bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default;

    /// <summary>
    /// Drops every fourth byte, the alpha, to get the tightly packed rows PrintDocument declares as
    /// 8-bit DeviceRGB. The second pixel is read from byte 4 and written to byte 3. The single
    /// running index needs source rows of exactly Width * 4 bytes, without padding.
    /// </summary>
    private static byte[] Rgb(SKBitmap bitmap)
    {
        var rgba = bitmap.GetPixelSpan();
        var rgb = new byte[bitmap.Width * bitmap.Height * 3];
        for (int from = 0, to = 0; to < rgb.Length; from += 4, to += 3)
        {
            rgb[to] = rgba[from];
            rgb[to + 1] = rgba[from + 1];
            rgb[to + 2] = rgba[from + 2];
        }

        return rgb;
    }
}
