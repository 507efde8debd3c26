using OpenCvSharp;

namespace VisionBench;

/// <summary>
/// Something lying over part of a filmed page: a hand reaching in over an edge (palm, four fingers and a
/// thumb, skin-coloured, with its arm and a soft shadow) or another sheet of paper, white or printed,
/// over an edge or a corner. It lies on the page's plane, so it moves with the page; how far it reaches
/// in is chosen anew every frame so that the share of the page's pixels it hides, counted on masks,
/// follows a slow drift within 10 to 30 %.
/// </summary>
internal sealed class PageCover : IDisposable
{
    private const double PageWidth = 0.21;
    private const double PageHeight = 0.297;

    private readonly bool m_Hand;
    private readonly Point2d m_Entry;
    private readonly Point2d m_Inward;
    private readonly double m_Target;
    private readonly double m_Phase;
    private readonly Scalar m_Skin;
    private readonly Point2d m_ShadowDirection;
    private readonly List<Point2d[]> m_Shape;
    private readonly Mat? m_Sheet;
    private readonly Size2d m_SheetSize;
    private readonly double m_SheetAngle;

    public PageCover(Random random)
    {
        m_Hand = random.Next(2) == 0;
        m_Target = 0.14 + (0.12 * random.NextDouble());
        m_Phase = random.NextDouble() * 10;
        m_Skin = new Scalar(90 + random.Next(50), 125 + random.Next(45), 180 + random.Next(60));
        var light = random.NextDouble() * 2 * Math.PI;
        m_ShadowDirection = new Point2d(Math.Cos(light), Math.Sin(light));
        var edge = random.Next(4);
        var corner = !m_Hand && random.Next(2) == 0;
        var inward = edge switch { 0 => new Point2d(0, 1), 1 => new Point2d(-1, 0), 2 => new Point2d(0, -1), _ => new Point2d(1, 0) };
        Point2d[] ends = [new(0, 0), new(PageWidth, 0), new(PageWidth, PageHeight), new(0, PageHeight)];
        if (corner)
        {
            m_Entry = ends[edge];
            var toCentre = new Point2d((PageWidth / 2) - m_Entry.X, (PageHeight / 2) - m_Entry.Y);
            m_Inward = toCentre * (1 / Math.Sqrt(toCentre.DotProduct(toCentre)));
        }
        else
        {
            var along = 0.2 + (0.6 * random.NextDouble());
            var a = ends[edge];
            var b = ends[(edge + 1) % 4];
            m_Entry = a + ((b - a) * along);
            var turn = (random.NextDouble() - 0.5) * 0.8;
            m_Inward = new Point2d((inward.X * Math.Cos(turn)) - (inward.Y * Math.Sin(turn)), (inward.X * Math.Sin(turn)) + (inward.Y * Math.Cos(turn)));
        }

        if (m_Hand)
        {
            m_Shape = HandShape(random.Next(2) == 0 ? 1 : -1);
        }
        else
        {
            // Another A4 sheet, an A5 one or a long slip; a corner points in when it lies over a corner.
            m_SheetSize = random.Next(3) switch { 0 => new Size2d(0.21, 0.297), 1 => new Size2d(0.148, 0.21), _ => new Size2d(0.1, 0.28) };
            m_SheetAngle = corner ? (Math.PI / 4) + ((random.NextDouble() - 0.5) * 0.5) : (random.NextDouble() - 0.5) * 0.5;
            m_Sheet = SheetPicture(random, m_SheetSize);
            m_Shape = [SheetOutline()];
        }
    }

    /// <summary>"hand" or "sheet".</summary>
    public string What => m_Hand ? "hand" : "sheet";

    public void Dispose() => m_Sheet?.Dispose();

    /// <summary>
    /// Draws the cover over the page whose corners are <paramref name="corners"/> at time <paramref name="t"/>
    /// and returns the share of the page's pixels it hides (its shadow hides nothing).
    /// </summary>
    public double Draw(Mat frame, Point2f[] corners, double t)
    {
        Point2f[] page = [new(0, 0), new((float)PageWidth, 0), new((float)PageWidth, (float)PageHeight), new(0, (float)PageHeight)];
        using var homography = Cv2.GetPerspectiveTransform(page, corners);
        var h = new double[3, 3];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                h[r, c] = homography.At<double>(r, c);
            }
        }

        using var pageMask = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(pageMask, corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(255));
        var pagePixels = Math.Max(1, Cv2.CountNonZero(pageMask));
        var target = Math.Clamp(m_Target + (0.04 * Math.Sin((2 * Math.PI * t / 5.3) + m_Phase)), 0.11, 0.29);

        // Bisection on how far it reaches in: the hidden share grows with the reach.
        using var mask = new Mat(frame.Size(), MatType.CV_8UC1);
        using var both = new Mat();
        double low = -0.05, high = 0.35, reach = 0, share = 0;
        for (var i = 0; i < 14; i++)
        {
            reach = (low + high) / 2;
            share = Hidden(h, reach, mask, pageMask, both, pagePixels);
            if (Math.Abs(share - target) < 0.004)
            {
                break;
            }

            if (share < target)
            {
                low = reach;
            }
            else
            {
                high = reach;
            }
        }

        Paint(frame, h, reach, mask);
        return share;
    }

    private double Hidden(double[,] h, double reach, Mat mask, Mat pageMask, Mat both, int pagePixels)
    {
        mask.SetTo(Scalar.All(0));
        Fill(mask, Outline(h, reach, 0));
        Cv2.BitwiseAnd(mask, pageMask, both);
        return Cv2.CountNonZero(both) / (double)pagePixels;
    }

    /// <summary>Fills each (convex) polygon on its own: filled together, overlapping parts would cancel out.</summary>
    private static void Fill(Mat mask, List<Point[]> polygons)
    {
        foreach (var polygon in polygons)
        {
            Cv2.FillConvexPoly(mask, polygon, Scalar.All(255));
        }
    }

    /// <summary>The shape's polygons in frame pixels, reaching <paramref name="reach"/> metres into the page, moved by <paramref name="offset"/> pixels along the shadow.</summary>
    private List<Point[]> Outline(double[,] h, double reach, double offset)
    {
        var across = new Point2d(-m_Inward.Y, m_Inward.X);
        return m_Shape.Select(polygon => polygon.Select(p =>
        {
            var q = m_Entry + (m_Inward * (p.X + reach)) + (across * p.Y);
            var w = (h[2, 0] * q.X) + (h[2, 1] * q.Y) + h[2, 2];
            // A point of the arm far off the page could fall behind the camera: keep it in front.
            w = Math.Max(w, 0.05);
            var x = ((h[0, 0] * q.X) + (h[0, 1] * q.Y) + h[0, 2]) / w;
            var y = ((h[1, 0] * q.X) + (h[1, 1] * q.Y) + h[1, 2]) / w;
            return new Point((int)Math.Round(Math.Clamp(x + (m_ShadowDirection.X * offset), -1e5, 1e5)), (int)Math.Round(Math.Clamp(y + (m_ShadowDirection.Y * offset), -1e5, 1e5)));
        }).ToArray()).ToList();
    }

    private void Paint(Mat frame, double[,] h, double reach, Mat mask)
    {
        // The soft shadow first, a little off along the light, then the cover over it with softened edges.
        var scale = frame.Rows / 480.0;
        using var shadow = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(0));
        Fill(shadow, Outline(h, reach, 7 * scale));
        Cv2.GaussianBlur(shadow, shadow, new Size(0, 0), 5 * scale);
        using var dark = new Mat();
        shadow.ConvertTo(dark, MatType.CV_32FC1, -0.45 / 255, 1);
        using var look = new Mat();
        if (m_Hand)
        {
            // Skin, darker towards the outline as a rounded hand is.
            using var round = new Mat();
            Cv2.GaussianBlur(mask, round, new Size(0, 0), 6 * scale);
            using var shade = new Mat();
            round.ConvertTo(shade, MatType.CV_32FC1, 0.3 / 255, 0.7);
            using var skin = new Mat(frame.Size(), MatType.CV_32FC3, m_Skin);
            using var shade3 = new Mat();
            Cv2.Merge([shade, shade, shade], shade3);
            Cv2.Multiply(skin, shade3, skin);
            skin.ConvertTo(look, MatType.CV_8UC3);
        }
        else
        {
            Point2f[] from = [new(0, 0), new(m_Sheet!.Width, 0), new(m_Sheet.Width, m_Sheet.Height), new(0, m_Sheet.Height)];
            var to = Outline(h, reach, 0)[0].Select(p => new Point2f(p.X, p.Y)).ToArray();
            using var warp = Cv2.GetPerspectiveTransform(from, to);
            look.Create(frame.Size(), MatType.CV_8UC3);
            Cv2.WarpPerspective(m_Sheet, look, warp, frame.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        }

        using var soft = new Mat();
        Cv2.GaussianBlur(mask, soft, new Size(0, 0), 0.8 * scale);
        using var alpha = new Mat();
        soft.ConvertTo(alpha, MatType.CV_32FC1, 1 / 255.0);
        using var scene = new Mat();
        frame.ConvertTo(scene, MatType.CV_32FC3);
        using var dark3 = new Mat();
        Cv2.Merge([dark, dark, dark], dark3);
        Cv2.Multiply(scene, dark3, scene);
        using var over = new Mat();
        look.ConvertTo(over, MatType.CV_32FC3);
        using var alpha3 = new Mat();
        Cv2.Merge([alpha, alpha, alpha], alpha3);
        // scene + alpha × (cover − scene)
        Cv2.Subtract(over, scene, over);
        Cv2.Multiply(over, alpha3, over);
        Cv2.Add(scene, over, scene);
        scene.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>A hand in its own metres: fingertips at 0 pointing along +x, palm, thumb on one side and the arm behind.</summary>
    private static List<Point2d[]> HandShape(int side)
    {
        var shape = new List<Point2d[]>();
        double[] tips = [-0.02, -0.004, 0, -0.012];
        for (var f = 0; f < 4; f++)
        {
            var v = (f - 1.5) * 0.02;
            var spread = (f - 1.5) * 0.08;
            var tip = new Point2d(tips[f], v + (spread * 0.04));
            shape.Add(Capsule(new Point2d(-0.09, v), tip, 0.0095));
        }

        shape.Add(Ellipse(new Point2d(-0.125, 0), 0.055, 0.046));
        shape.Add(Capsule(new Point2d(-0.15, side * 0.03), new Point2d(-0.085, side * 0.075), 0.011));
        shape.Add([new(-0.14, -0.034), new(-0.14, 0.034), new(-0.42, 0.046), new(-0.42, -0.046)]);
        return shape;
    }

    private static Point2d[] Capsule(Point2d from, Point2d to, double radius)
    {
        var d = to - from;
        var angle = Math.Atan2(d.Y, d.X);
        var points = new List<Point2d>();
        for (var i = 0; i <= 12; i++)
        {
            var a = angle - (Math.PI / 2) + (Math.PI * i / 12);
            points.Add(to + new Point2d(Math.Cos(a) * radius, Math.Sin(a) * radius));
        }

        for (var i = 0; i <= 12; i++)
        {
            var a = angle + (Math.PI / 2) + (Math.PI * i / 12);
            points.Add(from + new Point2d(Math.Cos(a) * radius, Math.Sin(a) * radius));
        }

        return points.ToArray();
    }

    private static Point2d[] Ellipse(Point2d centre, double along, double across) =>
        Enumerable.Range(0, 36).Select(i => centre + new Point2d(Math.Cos(i * Math.PI / 18) * along, Math.Sin(i * Math.PI / 18) * across)).ToArray();

    /// <summary>The sheet's outline in its own metres, turned, its deepest point at 0 along +x.</summary>
    private Point2d[] SheetOutline()
    {
        var (sin, cos) = Math.SinCos(m_SheetAngle);
        var hw = m_SheetSize.Width / 2;
        var hh = m_SheetSize.Height / 2;
        // Same order as the sheet picture's corners: top-left, top-right, bottom-right, bottom-left.
        var outline = new[] { new Point2d(-hw, -hh), new Point2d(hw, -hh), new Point2d(hw, hh), new Point2d(-hw, hh) }
            .Select(p => new Point2d((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos))).ToArray();
        var deepest = outline.Max(p => p.X);
        return outline.Select(p => new Point2d(p.X - deepest, p.Y)).ToArray();
    }

    /// <summary>The sheet as printed: plain paper, or lines of grey type in a column or two.</summary>
    private static Mat SheetPicture(Random random, Size2d size)
    {
        var width = (int)(size.Width * 1000);
        var height = (int)(size.Height * 1000);
        var paper = 232 + random.Next(20);
        var sheet = new Mat(height, width, MatType.CV_8UC3, new Scalar(paper - random.Next(8), paper, paper));
        if (random.Next(3) > 0)
        {
            var ink = Scalar.All(30 + random.Next(60));
            var lineHeight = 8 + random.Next(6);
            for (var y = 30; y < height - 30; y += lineHeight + 6)
            {
                for (var x = 25; x < width - 40;)
                {
                    var word = 10 + random.Next(45);
                    Cv2.Rectangle(sheet, new Rect(x, y, Math.Min(word, width - 25 - x), lineHeight), ink, -1);
                    x += word + 7;
                }

                if (random.Next(7) == 0)
                {
                    y += lineHeight + 6;
                }
            }
        }

        return sheet;
    }
}
