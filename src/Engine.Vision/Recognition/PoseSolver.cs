using System.Numerics;
using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// The page's pose from its four corners in the picture, a pinhole camera with the source's
/// vertical field of view and square pixels, turned into the engine's convention.
/// </summary>
internal static class PoseSolver
{
    public static double[,] CameraMatrix(Size frame, float verticalFieldOfView)
    {
        var focal = frame.Height / 2.0 / Math.Tan(verticalFieldOfView * Math.PI / 360.0);
        return new[,] { { focal, 0, frame.Width / 2.0 }, { 0, focal, frame.Height / 2.0 }, { 0, 0, 1 } };
    }

    public static Matrix4x4? Solve(Point3f[] objectCorners, Point2f[] imageCorners, double[,] cameraMatrix)
    {
        var rotation = new double[3];
        var translation = new double[3];
        try
        {
            Cv2.SolvePnP(objectCorners, imageCorners, cameraMatrix, null, ref rotation, ref translation, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return null;
        }

        if (!rotation.All(double.IsFinite) || !translation.All(double.IsFinite) || translation[2] <= 0)
        {
            return null;
        }

        return ToEngine(Rodrigues(rotation), translation);
    }

    /// <summary>
    /// From the solver's frames (camera x right, y down, z forward; page x right, y down its face,
    /// z into it) to the engine's (camera y up; target z towards the page top, y out of the print).
    /// </summary>
    public static Matrix4x4 ToEngine(double[,] r, double[] t)
    {
        // Engine camera = F·(solver camera) with F = diag(1, −1, 1); page axes in solver terms:
        // x → (1,0,0), y → (0,0,−1), z → (0,−1,0). Rows of a System.Numerics matrix are the images of the axes.
        Vector3 Axis(double x, double y, double z)
        {
            var cx = (r[0, 0] * x) + (r[0, 1] * y) + (r[0, 2] * z);
            var cy = (r[1, 0] * x) + (r[1, 1] * y) + (r[1, 2] * z);
            var cz = (r[2, 0] * x) + (r[2, 1] * y) + (r[2, 2] * z);
            return new Vector3((float)cx, (float)-cy, (float)cz);
        }

        var ax = Axis(1, 0, 0);
        var ay = Axis(0, 0, -1);
        var az = Axis(0, -1, 0);
        return new Matrix4x4(
            ax.X, ax.Y, ax.Z, 0,
            ay.X, ay.Y, ay.Z, 0,
            az.X, az.Y, az.Z, 0,
            (float)t[0], (float)-t[1], (float)t[2], 1);
    }

    public static double[,] Rodrigues(double[] v)
    {
        var angle = Math.Sqrt((v[0] * v[0]) + (v[1] * v[1]) + (v[2] * v[2]));
        if (angle < 1e-12)
        {
            return new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        }

        double x = v[0] / angle, y = v[1] / angle, z = v[2] / angle;
        double c = Math.Cos(angle), s = Math.Sin(angle), k = 1 - c;
        return new[,]
        {
            { c + (x * x * k), (x * y * k) - (z * s), (x * z * k) + (y * s) },
            { (y * x * k) + (z * s), c + (y * y * k), (y * z * k) - (x * s) },
            { (z * x * k) - (y * s), (z * y * k) + (x * s), c + (z * z * k) },
        };
    }
}
