/*
 * Builds a page in layers, later ones painting over earlier ones: a light ground, one noise photo,
 * fourteen shapes, a headline, then text down towards the foot. Draw makes one Random from the
 * seed and shares it with SmoothNoise, Polygon, Headline and RandomColour, so the number and order
 * of draws decide the page. DrawPng encodes the result for SyntheticDataset, and VirtualDesk
 * borrows SmoothNoise for its wood.
 */
using OpenCvSharp;

namespace Engine.Vision.Synthetic;

/// <summary>
/// Draws a made-up brochure page from a seed: blocks of colour, "photos" of smooth noise, shapes,
/// a headline and lines of text. The same seed always gives the same page; the virtual camera uses
/// it for decoy pages, tests and benchmarks use it for datasets.
/// </summary>
public static class SyntheticPage
{
    /// <summary>
    /// Words are picked by index, so adding, removing or reordering them changes the pages that
    /// existing seeds give.
    /// </summary>
    private static readonly string[] s_Words =
    [
        "live", "tonight", "stage", "ticket", "show", "opera", "dance", "jazz", "festival", "premiere",
        "season", "hall", "theatre", "concert", "night", "tour", "gala", "music", "comedy", "film",
    ];

    /// <summary>A new BGR picture of the page; the caller disposes it.</summary>
    public static Mat Draw(int seed, int width = 600, int height = 850)
    {
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, RandomColour(random, 215, 255));
        // Shapes, strokes and type are sized for a page 600 wide; at a width of 300 they are drawn
        // at half size.
        var scale = width / 600.0;

        using (var photo = SmoothNoise(random, width / 2, height / 3))
        {
            // These ranges keep the photo inside the page, as the view below requires: at 600 ×
            // 850 it is 300 × 283, x is at most 239 and y at most 282, so it ends by (539, 565).
            var x = random.Next(width / 10, width / 2 - width / 10);
            var y = random.Next(height / 12, height / 3);
            using var target = new Mat(page, new Rect(x, y, photo.Width, photo.Height));
            photo.CopyTo(target);
        }

        for (var i = 0; i < 14; i++)
        {
            var colour = RandomColour(random, 0, 230);
            var centre = new Point(random.Next(width), random.Next(height));
            var size = (int)(random.Next(12, 70) * scale);
            switch (random.Next(4))
            {
                case 0:
                    // A thickness of -1 fills the shape, 3 draws its outline. Parts beyond the
                    // page's edge are clipped.
                    Cv2.Rectangle(page, new Rect(centre.X - size, centre.Y - size / 2, size * 2, size), colour, random.Next(2) == 0 ? -1 : 3);
                    break;
                case 1:
                    Cv2.Circle(page, centre, size / 2, colour, random.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.FillPoly(page, [Polygon(random, centre, size)], colour, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Line(page, centre, new Point(centre.X + random.Next(-size * 2, size * 2), centre.Y + random.Next(-size, size)), colour, random.Next(2, 6), LineTypes.AntiAlias);
                    break;
            }
        }

        Cv2.PutText(page, Headline(random), new Point(width / 14, (int)(height * 0.09)), HersheyFonts.HersheyDuplex, 1.5 * scale, RandomColour(random, 0, 120), (int)Math.Max(2, 3 * scale), LineTypes.AntiAlias);
        // At 600 × 850 the baselines start at 527 and stay above 828, with 24 to 35 pixels between
        // them.
        var line = (int)(height * 0.62);
        while (line < height - (int)(22 * scale))
        {
            var text = string.Join(' ', Enumerable.Range(0, random.Next(3, 7)).Select(_ => s_Words[random.Next(s_Words.Length)]));
            Cv2.PutText(page, text, new Point(width / 14 + random.Next(0, width / 10), line), HersheyFonts.HersheySimplex, 0.75 * scale, RandomColour(random, 0, 90), Math.Max(1, (int)(2 * scale)), LineTypes.AntiAlias);
            line += (int)(random.Next(24, 36) * scale);
        }

        return page;
    }

    /// <summary>PNG bytes of <see cref="Draw"/>.</summary>
    public static byte[] DrawPng(int seed, int width = 600, int height = 850)
    {
        // PNG is lossless, so decoding gives back the drawn pixels exactly.
        using var page = Draw(seed, width, height);
        Cv2.ImEncode(".png", page, out var png);
        return png;
    }

    private static string Headline(Random random) =>
        s_Words[random.Next(s_Words.Length)].ToUpperInvariant() + " " + s_Words[random.Next(s_Words.Length)].ToUpperInvariant() + " " + random.Next(10, 99);

    private static Point[] Polygon(Random random, Point centre, int size)
    {
        var corners = random.Next(3, 7);
        return Enumerable.Range(0, corners).Select(i =>
        {
            // The jitter is under 0.5 radians, while even six corners stand about 1.05 apart, so
            // the corners keep their order round the centre and the outline does not cross itself.
            var angle = (i * 2 * Math.PI / corners) + random.NextDouble() * 0.5;
            var radius = size * (0.5 + random.NextDouble() * 0.5);
            return new Point(centre.X + (int)(Math.Cos(angle) * radius), centre.Y + (int)(Math.Sin(angle) * radius));
        }).ToArray();
    }

    /// <summary>Blotches of colour like a photograph, grown from a tiny random picture.</summary>
    internal static Mat SmoothNoise(Random random, int width, int height)
    {
        // One random pixel stands for about 24 × 24 of the result: 300 × 283 grows from 12 × 11.
        // The floor of 2 keeps small pictures from getting an empty seed. The caller disposes the
        // returned Mat.
        using var seedPicture = new Mat(Math.Max(2, height / 24), Math.Max(2, width / 24), MatType.CV_8UC3);
        var bytes = new byte[seedPicture.Rows * seedPicture.Cols * 3];
        random.NextBytes(bytes);
        MatBytes.Write(seedPicture, bytes);
        var photo = new Mat();
        Cv2.Resize(seedPicture, photo, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        return photo;
    }

    /// <summary>
    /// The upper bound is exclusive, so (215, 255) gives light channels of 215 to 254 for the
    /// ground, while text uses low ranges to stand out from it.
    /// </summary>
    private static Scalar RandomColour(Random random, int low, int high) =>
        new(random.Next(low, high), random.Next(low, high), random.Next(low, high));
}
