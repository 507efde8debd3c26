/*
 * Carries plane mappings as nine doubles: From copies a fit's matrix out of OpenCV, After chains
 * mappings, Apply moves points through the result, and ToMat copies it back into a matrix.
 */
using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>A 3×3 plane-to-plane mapping, row-major, kept in managed memory so it needs no disposing.</summary>
internal readonly struct Homography
{
    private readonly double[] m_M;

    /// <summary>
    /// Keeps the given array itself, not a copy, so the caller must not write to it afterwards.
    /// </summary>
    public Homography(double[] m) => m_M = m;

    public double this[int row, int column] => m_M[(row * 3) + column];

    public static Homography Identity => new([1, 0, 0, 0, 1, 0, 0, 0, 1]);

    public static Homography Scale(double sx, double sy) => new([sx, 0, 0, 0, sy, 0, 0, 0, 1]);

    /// <summary>Reads the result of a homography fit; null when the fit found none.</summary>
    public static Homography? From(Mat mat)
    {
        if (mat.Empty() || mat.Rows != 3 || mat.Cols != 3)
        {
            return null;
        }

        var m = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                // Read as doubles, so the matrix must hold 64-bit elements, as ToMat's does.
                m[(r * 3) + c] = mat.At<double>(r, c);
            }
        }

        return new Homography(m);
    }

    public Point2f Apply(Point2f p)
    {
        var m = m_M;
        // The perspective divisor: 1 everywhere when the last row is 0, 0, 1; with 0.001, 0, 1 a
        // point at X = 1000 gets 2 and is halved. Where it is 0 the division gives infinity or
        // NaN, not an exception.
        var w = (m[6] * p.X) + (m[7] * p.Y) + m[8];
        return new Point2f((float)(((m[0] * p.X) + (m[1] * p.Y) + m[2]) / w), (float)(((m[3] * p.X) + (m[4] * p.Y) + m[5]) / w));
    }

    public Point2f[] Apply(IReadOnlyList<Point2f> points)
    {
        var result = new Point2f[points.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Apply(points[i]);
        }

        return result;
    }

    /// <summary>This mapping after <paramref name="first"/>: p ↦ this(first(p)).</summary>
    public Homography After(Homography first)
    {
        var a = m_M;
        var b = first.m_M;
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                // Row of this times column of first, so order matters: Scale(2, 2) after a shift
                // of 3 in x gives 2 * 3 = 6 at m[2], the reverse gives 3.
                m[(r * 3) + c] = (a[r * 3] * b[c]) + (a[(r * 3) + 1] * b[3 + c]) + (a[(r * 3) + 2] * b[6 + c]);
            }
        }

        return new Homography(m);
    }

    /// <summary>
    /// Each call allocates a new matrix, which the caller must dispose.
    /// </summary>
    public Mat ToMat()
    {
        var mat = new Mat(3, 3, MatType.CV_64FC1);
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                mat.Set(r, c, m_M[(r * 3) + c]);
            }
        }

        return mat;
    }
}
