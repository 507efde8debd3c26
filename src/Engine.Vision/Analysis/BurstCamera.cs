/*
 * Turns a planned burst into grey frames: each starts as a copy of a desk picture, gets the page
 * warped onto it and any cover painted on top, then passes through light, motion blur, defocus,
 * noise and JPEG in Finish. Blank takes the same path without page or cover. Desks, noise tiles
 * and the light of the last burst are cached in the instance without locks, so two threads must
 * not share one.
 */
using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// Renders the frames of <see cref="ViewBurst"/>s, grey, with the faults a hand-held phone adds:
/// uneven and dim light, motion blur along the way the page moves, defocus, sensor noise and JPEG.
/// One per thread; everything it draws comes from the burst's seed and its own seeded noise.
/// </summary>
internal sealed class BurstCamera : IDisposable
{
    private const int NoiseTiles = 4;
    private const double TileSigma = 16;
    /// <summary>
    /// The byte that means a gain of 1 in m_Light; 200 leaves room for gains up to 255 / 200 =
    /// 1.275.
    /// </summary>
    private const double LightUnit = 200;

    /// <summary>
    /// The key holds Wide, not a size, so bursts with the same Wide must have the same FrameSize;
    /// m_Noise relies on this too.
    /// </summary>
    private readonly Dictionary<(int Desk, bool Wide), Mat> m_Desks = [];
    private readonly Dictionary<bool, Mat[]> m_Noise = [];
    private readonly Mat m_Light = new();
    /// <summary>
    /// Compared by reference, so a burst changed in place would keep its old light.
    /// </summary>
    private ViewBurst? m_LitFor;

    /// <summary>The desk alone, as the burst's camera would show it: the frame between two bursts.</summary>
    public void Blank(ViewBurst burst, Mat frame)
    {
        Desk(burst).CopyTo(frame);
        Finish(burst, frame, 0, 0, 0);
    }

    /// <summary>Renders frame <paramref name="index"/> of the burst into <paramref name="frame"/>; returns the page's true corners.</summary>
    public Point2f[] Render(ViewBurst burst, PagePyramid page, int index, Mat frame)
    {
        Desk(burst).CopyTo(frame);
        var outline = burst.Outline(page.Aspect, index);
        // The longer of the page's two side edges decides how large a picture is asked for, so the
        // end nearer the camera keeps its detail.
        var side = Math.Max(Distance(outline[0], outline[3]), Distance(outline[1], outline[2]));
        var picture = page.AtLeast(1.5 * side);
        Point2f[] pictureCorners = [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)];
        using (var toFrame = Cv2.GetPerspectiveTransform(pictureCorners, outline))
        {
            // The transparent border leaves pixels outside the page untouched, so the desk stays
            // visible around it.
            Cv2.WarpPerspective(picture, frame, toFrame, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }

        if (burst.Cover.Count > 0 && index >= burst.CoverFrom)
        {
            // Cover shapes are in units of the page's height, x from 0 to the aspect, so they take
            // the page's perspective and move with it.
            Point2f[] unitCorners = [new(0, 0), new((float)page.Aspect, 0), new((float)page.Aspect, 1), new(0, 1)];
            using var unitsToFrame = Cv2.GetPerspectiveTransform(unitCorners, outline);
            var shapes = burst.Cover.Select(s => Cv2.PerspectiveTransform(s.Select(p => new Point2f((float)p.X, (float)p.Y)), unitsToFrame)
                .Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray()).ToArray();
            // A soft shadow first, then the hand or sheet itself.
            var shadowed = shapes.Select(s => s.Select(p => new Point(p.X + 3, p.Y + 4))).ToArray();
            Cv2.FillPoly(frame, shadowed, Scalar.All(40), LineTypes.AntiAlias);
            Cv2.FillPoly(frame, shapes, Scalar.All(burst.CoverTone), LineTypes.AntiAlias);
        }

        // Motion is the mean shift of the corners since the frame before. Frame 0 has no frame
        // before it and takes the step to frame 1 instead, or its drift would leave no blur.
        var previous = burst.Outline(page.Aspect, Math.Max(0, index - 1));
        var next = index == 0 ? burst.Outline(page.Aspect, 1) : outline;
        var from = index == 0 ? outline : previous;
        var dx = next.Zip(from).Average(c => c.First.X - c.Second.X);
        var dy = next.Zip(from).Average(c => c.First.Y - c.Second.Y);
        Finish(burst, frame, dx, dy, index);
        return outline;
    }

    public void Dispose()
    {
        foreach (var desk in m_Desks.Values)
        {
            desk.Dispose();
        }

        foreach (var tile in m_Noise.Values.SelectMany(t => t))
        {
            tile.Dispose();
        }

        m_Light.Dispose();
    }

    private Mat Desk(ViewBurst burst)
    {
        // The cached picture itself is returned: callers copy it, since drawing on it would mark
        // later frames.
        if (!m_Desks.TryGetValue((burst.Desk, burst.Wide), out var desk))
        {
            desk = DeskBackdrop.Draw(burst.Desk, burst.FrameSize);
            m_Desks[(burst.Desk, burst.Wide)] = desk;
        }

        return desk;
    }

    /// <summary>Light, motion blur along (dx, dy) pixels a frame, defocus, noise and compression.</summary>
    private void Finish(ViewBurst burst, Mat frame, double dx, double dy, int index)
    {
        // Shake and defocus are in pixels of a 480-line frame: at 720 lines a shake of 2 becomes
        // 3. dx and dy are already in this frame's pixels.
        var scale = burst.FrameSize.Height / 480.0;
        Cv2.Multiply(frame, Light(burst), frame, 1.0 / LightUnit);

        var (ss, sc) = Math.SinCos(burst.ShakeAngle);
        var bx = (dx * burst.Exposure) + (ss * burst.Shake * scale);
        var by = (dy * burst.Exposure) + (sc * burst.Shake * scale);
        var length = Math.Sqrt((bx * bx) + (by * by));
        if (length >= 1.5)
        {
            // An odd size gives the kernel a centre pixel, so the blur stays centred on the true
            // corners: a length of 7.5 rounds up to 8, then becomes 9. Blurs beyond the cap of 41
            // are shortened to fit.
            var k = Math.Min(41, (int)Math.Ceiling(length) | 1);
            using var kernel = new Mat(k, k, MatType.CV_32FC1, Scalar.All(0));
            var half = Math.Min(length, k - 1) / 2;
            Cv2.Line(kernel, new Point((k / 2) - (bx / length * half), (k / 2) - (by / length * half)), new Point((k / 2) + (bx / length * half), (k / 2) + (by / length * half)), Scalar.All(1), 1, LineTypes.AntiAlias);
            var sum = Cv2.Sum(kernel).Val0;
            if (sum > 0)
            {
                Cv2.Divide(kernel, Scalar.All(sum), kernel);
                Cv2.Filter2D(frame, frame, -1, kernel);
            }
        }

        if (burst.Defocus * scale > 0.3)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), burst.Defocus * scale);
        }

        // The mask needs NoiseTiles to be a power of two, and gives 0 to 3 even for a negative
        // seed: -5 & 3 is 3.
        var tile = Noise(burst)[(index + burst.Seed) & (NoiseTiles - 1)];
        var weight = burst.Noise / TileSigma;
        // Taking off 128 × weight removes the tile's mean, so brightness holds: with Noise 4 the
        // weight is 0.25, and a tile byte of 144 adds 36 - 32 = 4.
        Cv2.AddWeighted(frame, 1, tile, weight, -128 * weight, frame);

        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, burst.JpegQuality));
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
        decoded.CopyTo(frame);
    }

    /// <summary>The burst's light over the frame as a gain a pixel, in 1/200 (up to 1.27): dim overall, brighter on one side, darker at the rim.</summary>
    private Mat Light(ViewBurst burst)
    {
        if (ReferenceEquals(m_LitFor, burst))
        {
            return m_Light;
        }

        const int columns = 16, rows = 12;
        var values = new float[columns * rows];
        var (sin, cos) = Math.SinCos(burst.GradientAngle);
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                // Cell centres measured from the middle of the frame, within ±0.5. In a corner
                // cell rim is about 0.86, which takes 26 % off the light.
                double u = (x - (columns / 2.0) + 0.5) / columns, v = (y - (rows / 2.0) + 0.5) / rows;
                var rim = ((u * u) + (v * v)) * 2;
                values[(y * columns) + x] = (float)(burst.Gain * (1 + (burst.Gradient * ((u * cos) + (v * sin)))) * (1 - (0.3 * rim)));
            }
        }

        using var coarse = new Mat(rows, columns, MatType.CV_32FC1);
        System.Runtime.InteropServices.Marshal.Copy(values, 0, coarse.Data, values.Length);
        using var full = new Mat();
        Cv2.Resize(coarse, full, burst.FrameSize, 0, 0, InterpolationFlags.Linear);
        full.ConvertTo(m_Light, MatType.CV_8UC1, LightUnit);
        m_LitFor = burst;
        return m_Light;
    }

    private Mat[] Noise(ViewBurst burst)
    {
        if (m_Noise.TryGetValue(burst.Wide, out var tiles))
        {
            return tiles;
        }

        var size = burst.FrameSize;
        // Fixed seeds give every instance the same tiles, so a frame does not depend on which
        // camera renders it.
        var random = new Random(burst.Wide ? 2 : 1);
        tiles = new Mat[NoiseTiles];
        for (var t = 0; t < NoiseTiles; t++)
        {
            var bytes = new byte[size.Width * size.Height];
            for (var i = 0; i < bytes.Length; i++)
            {
                // Four uniform numbers summed: close enough to a bell curve for a sensor's grain.
                var sum = random.Next(256) + random.Next(256) + random.Next(256) + random.Next(256);
                // The sum has a mean of 510 and a standard deviation of 147.8, so the bytes spread
                // around 128 by TileSigma; the largest sum, 1020, gives 183.
                bytes[i] = (byte)Math.Clamp(128 + ((sum - 510) * TileSigma / 147.8), 0, 255);
            }

            tiles[t] = new Mat(size, MatType.CV_8UC1);
            MatBytes.Write(tiles[t], bytes);
        }

        m_Noise[burst.Wide] = tiles;
        return tiles;
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
