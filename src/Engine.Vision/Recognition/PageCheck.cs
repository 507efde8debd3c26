using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>Tests a candidate page position: its outline must be a sane quadrilateral and its look must match the page.</summary>
internal static class PageCheck
{
    // Sine of the smallest corner angle a page seen at up to about 70° still has.
    private const double MinCornerSine = 0.25;

    /// <summary>Convex, not mirrored, corners not too sharp, opposite sides of comparable length, a sane share of the frame.</summary>
    public static bool IsPlausible(Point2f[] corners, Size frame)
    {
        double area = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            double e1x = b.X - a.X, e1y = b.Y - a.Y, e2x = c.X - b.X, e2y = c.Y - b.Y;
            var cross = (e1x * e2y) - (e1y * e2x);
            var lengths = Math.Sqrt((e1x * e1x) + (e1y * e1y)) * Math.Sqrt((e2x * e2x) + (e2y * e2y));
            // Clockwise on screen (y down) is the page's own order: anything else is folded or seen from behind.
            if (lengths < 1e-6 || cross / lengths < MinCornerSine)
            {
                return false;
            }

            area += (a.X * b.Y) - (b.X * a.Y);
        }

        area = Math.Abs(area) / 2;
        var frameArea = (double)frame.Width * frame.Height;
        if (area < frameArea * 0.004 || area > frameArea * 4)
        {
            return false;
        }

        return SideRatio(corners[0], corners[1], corners[3], corners[2]) < 4 && SideRatio(corners[0], corners[3], corners[1], corners[2]) < 4;
    }

    /// <summary>Correlation of fine detail between the page's thumbnail and the frame seen through the homography, cell by cell (see <see cref="CellCorrelation"/>): to let the page through, and to weigh it against another page.</summary>
    public static (double Pass, double Likeness) Appearance(PageModel page, Mat frameGray, Homography modelToFrame)
    {
        var thumb = page.ThumbnailSize;
        // Warp at twice the thumbnail's size, then shrink, so fine print averages out instead of aliasing.
        var mid = new Size(thumb.Width * 2, thumb.Height * 2);
        var toFrame = modelToFrame.After(Homography.Scale(page.Size.Width / (double)mid.Width, page.Size.Height / (double)mid.Height));
        using var cv = new CvArrays();
        using var matrix = toFrame.ToMat();
        using var warped = new Mat();
        Cv2.WarpPerspective(cv.In(frameGray), cv.Out(warped), cv.In(matrix), mid, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        using var small = new Mat();
        Cv2.Resize(cv.In(warped), cv.Out(small), thumb, 0, 0, InterpolationFlags.Area);
        using var detail = Detail(small);
        var (pass, likeness) = CellCorrelation.Of(page.Thumbnail, detail);
        return (double.IsFinite(pass) ? pass : 0, double.IsFinite(likeness) ? likeness : 0);
    }

    /// <summary>
    /// The picture less its blurred self: pages printed from one template share their layout (a
    /// headline band, a photo, a text block), which alone correlates well; the detail does not.
    /// </summary>
    public static Mat Detail(Mat small)
    {
        var detail = new Mat();
        small.ConvertTo(detail, MatType.CV_32FC1);
        using var cv = new CvArrays();
        using var blurred = new Mat();
        Cv2.GaussianBlur(cv.In(detail), cv.Out(blurred), new Size(0, 0), 2.5);
        Cv2.Subtract(cv.In(detail), cv.In(blurred), cv.Out(detail));
        return detail;
    }

    private static double SideRatio(Point2f a0, Point2f a1, Point2f b0, Point2f b1)
    {
        var a = Distance(a0, a1);
        var b = Distance(b0, b1);
        return Math.Max(a, b) / Math.Max(1e-6, Math.Min(a, b));
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
