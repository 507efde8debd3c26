/*
 * Plans a page's 44 bursts as numbers and shapes for a camera to render later. For walks the three
 * kinds and hands Plan a seed made from the page and a running index. Plan draws placement, motion
 * and faults from one generator, InFrame shrinks the placement until the page fits, and for
 * covered bursts Covered goes on with the same generator to fit a sheet or hand to a target share.
 * No state is kept between calls, so the same page and aspect give the same bursts again.
 */
using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// Draws the bursts a page is predicted from: how near, how tilted and turned, how it drifts, how
/// bad the camera and the light are, and what covers it. Every draw comes from the page's index and
/// the burst's, so a prediction never depends on the order or the threads it is computed on.
/// </summary>
internal static class BurstPlanner
{
    public const int NearBursts = 20;
    public const int SmallBursts = 16;
    public const int CoveredBursts = 8;
    public const int Desks = 3;

    private const double MaxTilt = 50;
    private const double MaxRoll = 30;
    /// <summary>
    /// Rows of the mask on which Coverage measures a cover; they span the page's height of 1.
    /// </summary>
    private const int CoverMask = 64;

    public static IEnumerable<ViewBurst> For(int page, double aspect)
    {
        var index = 0;
        foreach (var (kind, count) in new[] { (ViewKind.Near, NearBursts), (ViewKind.Small, SmallBursts), (ViewKind.Covered, CoveredBursts) })
        {
            // The index runs on across kinds while i restarts, so each burst of a page has its own
            // seed: page 2, index 3 gives 15838 + 314187 + 17 = 330042. Changing a count reseeds
            // the kinds after it.
            for (var i = 0; i < count; i++, index++)
            {
                // Every fourth burst of each kind at 1280×720: phones film at that size too.
                yield return Plan(page, kind, aspect, unchecked((page * 7919) + (index * 104729) + 17), wide: i % 4 == 3);
            }
        }
    }

    private static ViewBurst Plan(int page, ViewKind kind, double aspect, int seed, bool wide)
    {
        var random = new Random(Mixed(seed));
        double Between(double low, double high) => low + ((high - low) * random.NextDouble());
        // Yaw and pitch are one tilt split by direction, so together they stay within MaxTilt: a
        // tilt of 40 towards 60° gives yaw 20 and pitch 34.6.
        var tilt = MaxTilt * random.NextDouble();
        var towards = Between(0, 2 * Math.PI);
        // The initialisers run in the order written and share one generator, so adding, removing
        // or moving a draw changes the values after it for the same seed.
        var burst = new ViewBurst
        {
            Page = page,
            Kind = kind,
            Seed = seed,
            Wide = wide,
            Share = kind == ViewKind.Small ? Between(0.2, 0.4) : Between(0.4, 0.9),
            Yaw = tilt * Math.Cos(towards),
            Pitch = tilt * Math.Sin(towards),
            Roll = Between(-MaxRoll, MaxRoll),
            OffsetX = Between(-0.3, 0.3),
            OffsetY = Between(-0.2, 0.2),
            YawStep = Between(-1.2, 1.2),
            PitchStep = Between(-1.2, 1.2),
            RollStep = Between(-0.6, 0.6),
            ShiftXStep = Between(-0.012, 0.012),
            ShiftYStep = Between(-0.012, 0.012),
            ZoomStep = Between(-0.012, 0.012),
            Exposure = Between(0.2, 0.9),
            Shake = random.NextDouble() < 0.35 ? Between(1.5, 5) : Between(0, 1.5),
            ShakeAngle = Between(0, Math.PI),
            Defocus = random.NextDouble() < 0.3 ? Between(1.0, 2.0) : Between(0.2, 1.0),
            Noise = Between(2, 6),
            JpegQuality = random.Next(50, 81),
            Gain = random.NextDouble() < 0.3 ? Between(0.45, 0.7) : Between(0.7, 1.0),
            Gradient = Between(0, 0.45),
            GradientAngle = Between(0, 2 * Math.PI),
            Desk = random.Next(Desks),
        };

        // InFrame draws nothing from the generator, so the cover's draws do not depend on how many
        // attempts the fit took.
        burst = InFrame(burst, aspect);
        return kind == ViewKind.Covered ? Covered(burst, aspect, random) : burst;
    }

    /// <summary>Pulls the page towards the middle, then back, until all its corners stay in the frame through the burst.</summary>
    private static ViewBurst InFrame(ViewBurst burst, double aspect)
    {
        // Even attempts pull offsets and drift in by 0.6, odd ones shrink the page by 0.95, so
        // Share can end below the range it was drawn from. Only the first, Approach and last
        // frames are tested, and after 40 attempts the burst is returned as it stands.
        for (var attempt = 0; attempt < 40; attempt++)
        {
            if (Inside(burst.Outline(aspect, 0), burst.FrameSize) && Inside(burst.Outline(aspect, ViewBurst.Approach), burst.FrameSize)
                && Inside(burst.Outline(aspect, ViewBurst.Frames - 1), burst.FrameSize))
            {
                return burst;
            }

            burst = attempt % 2 == 0
                ? burst with { OffsetX = burst.OffsetX * 0.6, OffsetY = burst.OffsetY * 0.6, ShiftXStep = burst.ShiftXStep * 0.6, ShiftYStep = burst.ShiftYStep * 0.6 }
                : burst with { Share = burst.Share * 0.95 };
        }

        return burst;
    }

    private static bool Inside(Point2f[] outline, Size frame) =>
        outline.All(c => c.X >= 2 && c.Y >= 2 && c.X < frame.Width - 2 && c.Y < frame.Height - 2);

    /// <summary>A hand or another sheet reaching in over one edge, sized to cover 10–30 % of the page.</summary>
    private static ViewBurst Covered(ViewBurst burst, double aspect, Random random)
    {
        var target = 0.1 + (0.2 * random.NextDouble());
        var sheet = random.NextDouble() < 0.5;
        var edge = random.Next(4);
        // The cover enters between 20 % and 80 % of the way along the edge, away from the corners,
        // and heads for the page's centre, turned by up to 0.4 radians either way.
        var along = 0.2 + (0.6 * random.NextDouble());
        var turn = (random.NextDouble() - 0.5) * 0.8;
        Point2d[] corners = [new(0, 0), new(aspect, 0), new(aspect, 1), new(0, 1)];
        var a = corners[edge];
        var b = corners[(edge + 1) % 4];
        var at = new Point2d(a.X + ((b.X - a.X) * along), a.Y + ((b.Y - a.Y) * along));
        var centre = new Point2d(aspect / 2, 0.5);
        var inward = Unit(new Point2d(centre.X - at.X, centre.Y - at.Y));
        var (sin, cos) = Math.SinCos(turn);
        inward = new Point2d((inward.X * cos) - (inward.Y * sin), (inward.X * sin) + (inward.Y * cos));

        Func<double, IReadOnlyList<Point2d[]>> shape = sheet ? depth => Sheet(at, inward, depth) : size => Hand(at, inward, size);
        // Bisection on the one number that sizes the shape, taking coverage to grow with it.
        // Fourteen halvings narrow 1.5 to about 0.0001; a target not reached within the range ends
        // near 1.5.
        double low = 0, high = 1.5;
        for (var i = 0; i < 14; i++)
        {
            var middle = (low + high) / 2;
            if (Coverage(shape(middle), aspect) < target)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        var cover = shape((low + high) / 2);
        // Covered holds the share measured on the final shape, not the target, which the search
        // only approaches.
        return burst with
        {
            Cover = cover,
            CoverTone = sheet ? 205 + (40 * random.NextDouble()) : 120 + (60 * random.NextDouble()),
            Covered = Coverage(cover, aspect),
            CoverFrom = random.NextDouble() < 0.5 ? 0 : ViewBurst.Approach,
        };
    }

    /// <summary>A sheet lying over the page up to <paramref name="depth"/> in from the edge point, its edge square to the way in.</summary>
    private static IReadOnlyList<Point2d[]> Sheet(Point2d at, Point2d inward, double depth)
    {
        // The sheet reaches 4 page heights to each side and 4 back from its inner edge, so its
        // other edges fall well outside the page and only the inner one shows.
        var across = new Point2d(-inward.Y, inward.X);
        var inner = new Point2d(at.X + (inward.X * depth), at.Y + (inward.Y * depth));
        Point2d P(Point2d from, Point2d direction, double length) => new(from.X + (direction.X * length), from.Y + (direction.Y * length));
        var outer = P(inner, inward, -4);
        return [[P(inner, across, -4), P(inner, across, 4), P(outer, across, 4), P(outer, across, -4)]];
    }

    /// <summary>A palm on the edge point and four fingers reaching in, all scaled by <paramref name="size"/>.</summary>
    private static IReadOnlyList<Point2d[]> Hand(Point2d at, Point2d inward, double size)
    {
        var shapes = new List<Point2d[]>();
        var angle = Math.Atan2(inward.Y, inward.X);
        // The palm's centre lies slightly outside the page and moves further out as the hand
        // grows.
        var palm = new Point2d(at.X - (inward.X * 0.05 * size), at.Y - (inward.Y * 0.05 * size));
        var ellipse = new Point2d[36];
        for (var i = 0; i < ellipse.Length; i++)
        {
            var t = 2 * Math.PI * i / ellipse.Length;
            var (x, y) = (0.26 * size * Math.Cos(t), 0.2 * size * Math.Sin(t));
            ellipse[i] = new Point2d(palm.X + (x * Math.Cos(angle)) - (y * Math.Sin(angle)), palm.Y + (x * Math.Sin(angle)) + (y * Math.Cos(angle)));
        }

        shapes.Add(ellipse);
        for (var f = 0; f < 4; f++)
        {
            // The fingers fan out at -0.45, -0.15, 0.15 and 0.45 radians from the way in. Lengths
            // count from the palm's centre, so part of each lies within the palm.
            var direction = angle + ((f - 1.5) * 0.3);
            var length = size * (f is 1 or 2 ? 0.55 : 0.45);
            var half = size * 0.045;
            var (ds, dc) = Math.SinCos(direction);
            var tip = new Point2d(palm.X + (dc * length), palm.Y + (ds * length));
            shapes.Add([new(palm.X - (ds * half), palm.Y + (dc * half)), new(tip.X - (ds * half), tip.Y + (dc * half)), new(tip.X + (ds * half), tip.Y - (dc * half)), new(palm.X + (ds * half), palm.Y - (dc * half))]);
        }

        return shapes;
    }

    private static double Coverage(IReadOnlyList<Point2d[]> shapes, double aspect)
    {
        // An aspect of 0.7 gives 45 columns. scaleX uses the rounded width, so the page still
        // fills the mask exactly, and whatever lies off the page is clipped and not counted.
        var width = Math.Max(8, (int)Math.Round(CoverMask * aspect));
        using var mask = new Mat(CoverMask, width, MatType.CV_8UC1, Scalar.All(0));
        var scaleX = width / aspect;
        Cv2.FillPoly(mask, shapes.Select(s => s.Select(p => new Point((int)Math.Round(p.X * scaleX), (int)Math.Round(p.Y * CoverMask)))), Scalar.All(255));
        return Cv2.CountNonZero(mask) / (double)(width * CoverMask);
    }

    /// <summary>The seed scrambled: generators seeded with nearby numbers start out alike.</summary>
    private static int Mixed(int seed)
    {
        // Going through uint keeps a negative seed from filling the upper half with ones. The last
        // mask clears the sign bit, so the result is 0 or more.
        var z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }

    private static Point2d Unit(Point2d v)
    {
        // The floor avoids a division by zero; a zero vector comes back as zero, not as NaN.
        var length = Math.Max(1e-9, Math.Sqrt((v.X * v.X) + (v.Y * v.Y)));
        return new Point2d(v.X / length, v.Y / length);
    }
}
