using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// A homography from point pairs of which many may be wrong: random four-pair samples, the one that
/// most pairs agree with, then a least-squares fit to those pairs. The library's own RANSAC spends
/// about 20 µs on each of its samples in this build; a frame without its page hands it only wrong
/// pairs, so all 500 samples run, and four candidate pages made that three quarters of a detection.
/// Here a sample costs well under a microsecond, and only the final fit goes to the library.
/// </summary>
internal static class RansacHomography
{
    private const int MaxIterations = 500;
    private const double Confidence = 0.995;
    private const int SampleAttempts = 100;

    /// <summary>The homography taking <paramref name="source"/> to <paramref name="target"/> and how many pairs lie within <paramref name="threshold"/> pixels of it.</summary>
    public static (Homography? Homography, int Inliers) Fit(Point2f[] source, Point2f[] target, double threshold)
    {
        var count = source.Length;
        if (count < 4)
        {
            return (null, 0);
        }

        // The same pairs always give the same answer, so recorded footage replays the same poses.
        var random = new SampleRandom(0x9E3779B97F4A7C15UL ^ (ulong)count);
        var limit = threshold * threshold;
        var model = new double[9];
        double[]? best = null;
        var bestCount = 0;
        var iterations = MaxIterations;
        Span<int> sample = stackalloc int[4];
        for (var i = 0; i < iterations; i++)
        {
            if (!TryDrawSample(source, target, random, sample) || !Solve(source, target, sample, model))
            {
                continue;
            }

            var agreeing = CountWithin(model, source, target, limit);
            if (agreeing > Math.Max(bestCount, 3))
            {
                bestCount = agreeing;
                best ??= new double[9];
                model.CopyTo(best, 0);
                iterations = Math.Min(iterations, IterationsFor(agreeing, count));
            }
        }

        if (best is null)
        {
            return (null, 0);
        }

        var inlierSource = new Point2f[bestCount];
        var inlierTarget = new Point2f[bestCount];
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (ErrorSquared(best, source[i], target[i]) <= limit)
            {
                inlierSource[at] = source[i];
                inlierTarget[at] = target[i];
                at++;
            }
        }

        return (Refit(inlierSource, inlierTarget) ?? new Homography(best), bestCount);
    }

    /// <summary>Least squares over the agreeing pairs, polished by the library's Levenberg–Marquardt step.</summary>
    private static Homography? Refit(Point2f[] source, Point2f[] target)
    {
        if (source.Length == 4)
        {
            return null;
        }

        using var from = Mat.FromArray(source);
        using var to = Mat.FromArray(target);
        using var cv = new CvArrays();
        using var fitted = Cv2.FindHomography(cv.In(from), cv.In(to), 0);
        return Homography.From(fitted);
    }

    private static int IterationsFor(int agreeing, int count)
    {
        var share = agreeing / (double)count;
        var allGood = Math.Pow(share, 4);
        if (allGood >= 1)
        {
            return 0;
        }

        var needed = Math.Log(1 - Confidence) / Math.Log(1 - allGood);
        return double.IsFinite(needed) ? (int)Math.Min(MaxIterations, Math.Ceiling(needed)) : MaxIterations;
    }

    /// <summary>Four different pairs whose points turn the same way on both sides: a mirrored or folded sample cannot be a page.</summary>
    private static bool TryDrawSample(Point2f[] source, Point2f[] target, SampleRandom random, Span<int> sample)
    {
        var count = source.Length;
        for (var attempt = 0; attempt < SampleAttempts; attempt++)
        {
            for (var k = 0; k < sample.Length; k++)
            {
                do
                {
                    sample[k] = random.Next(count);
                }
                while (sample[..k].Contains(sample[k]));
            }

            if (SameTurns(source, target, sample))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SameTurns(Point2f[] source, Point2f[] target, ReadOnlySpan<int> s)
    {
        return SameTurn(source, target, s[0], s[1], s[2]) && SameTurn(source, target, s[1], s[2], s[3])
            && SameTurn(source, target, s[2], s[3], s[0]) && SameTurn(source, target, s[3], s[0], s[1]);
    }

    private static bool SameTurn(Point2f[] source, Point2f[] target, int a, int b, int c) => Turn(source[a], source[b], source[c]) * Turn(target[a], target[b], target[c]) > 0;

    private static double Turn(Point2f a, Point2f b, Point2f c) => ((double)(b.X - a.X) * (c.Y - a.Y)) - ((double)(b.Y - a.Y) * (c.X - a.X));

    /// <summary>The homography (its last entry 1) mapping the four sampled pairs exactly; false for a degenerate sample.</summary>
    private static bool Solve(Point2f[] source, Point2f[] target, ReadOnlySpan<int> sample, double[] model)
    {
        // Eight equations in h0..h7: x' (h6 x + h7 y + 1) = h0 x + h1 y + h2, likewise for y'.
        Span<double> a = stackalloc double[8 * 9];
        for (var k = 0; k < 4; k++)
        {
            double x = source[sample[k]].X, y = source[sample[k]].Y, u = target[sample[k]].X, v = target[sample[k]].Y;
            var r0 = a.Slice(k * 2 * 9, 9);
            r0[0] = x;
            r0[1] = y;
            r0[2] = 1;
            r0[3] = r0[4] = r0[5] = 0;
            r0[6] = -u * x;
            r0[7] = -u * y;
            r0[8] = u;
            var r1 = a.Slice(((k * 2) + 1) * 9, 9);
            r1[0] = r1[1] = r1[2] = 0;
            r1[3] = x;
            r1[4] = y;
            r1[5] = 1;
            r1[6] = -v * x;
            r1[7] = -v * y;
            r1[8] = v;
        }

        for (var column = 0; column < 8; column++)
        {
            var pivot = column;
            for (var row = column + 1; row < 8; row++)
            {
                if (Math.Abs(a[(row * 9) + column]) > Math.Abs(a[(pivot * 9) + column]))
                {
                    pivot = row;
                }
            }

            if (Math.Abs(a[(pivot * 9) + column]) < 1e-9)
            {
                return false;
            }

            if (pivot != column)
            {
                for (var c = column; c < 9; c++)
                {
                    (a[(pivot * 9) + c], a[(column * 9) + c]) = (a[(column * 9) + c], a[(pivot * 9) + c]);
                }
            }

            for (var row = column + 1; row < 8; row++)
            {
                var factor = a[(row * 9) + column] / a[(column * 9) + column];
                for (var c = column; c < 9; c++)
                {
                    a[(row * 9) + c] -= factor * a[(column * 9) + c];
                }
            }
        }

        for (var row = 7; row >= 0; row--)
        {
            var sum = a[(row * 9) + 8];
            for (var c = row + 1; c < 8; c++)
            {
                sum -= a[(row * 9) + c] * model[c];
            }

            model[row] = sum / a[(row * 9) + row];
        }

        model[8] = 1;
        for (var i = 0; i < 8; i++)
        {
            if (!double.IsFinite(model[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static int CountWithin(double[] model, Point2f[] source, Point2f[] target, double limit)
    {
        var within = 0;
        for (var i = 0; i < source.Length; i++)
        {
            if (ErrorSquared(model, source[i], target[i]) <= limit)
            {
                within++;
            }
        }

        return within;
    }

    private static double ErrorSquared(double[] m, Point2f p, Point2f q)
    {
        var w = (m[6] * p.X) + (m[7] * p.Y) + m[8];
        if (Math.Abs(w) < 1e-12)
        {
            return double.MaxValue;
        }

        var dx = (((m[0] * p.X) + (m[1] * p.Y) + m[2]) / w) - q.X;
        var dy = (((m[3] * p.X) + (m[4] * p.Y) + m[5]) / w) - q.Y;
        return (dx * dx) + (dy * dy);
    }

    /// <summary>A small seeded generator, so a fit never depends on what else drew random numbers.</summary>
    private sealed class SampleRandom(ulong seed)
    {
        private ulong m_State = seed == 0 ? 1 : seed;

        public int Next(int below)
        {
            m_State ^= m_State << 13;
            m_State ^= m_State >> 7;
            m_State ^= m_State << 17;
            return (int)(m_State % (ulong)below);
        }
    }
}
