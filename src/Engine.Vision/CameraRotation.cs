namespace Engine.Vision;

/// <summary>The 3×3 rotations of a camera looking at a page: yaw about y, then pitch about x, then roll about the axis of view.</summary>
internal static class CameraRotation
{
    /// <summary>Rz(roll) · Rx(pitch) · Ry(yaw), angles in degrees.</summary>
    public static double[,] Of(double yaw, double pitch, double roll)
    {
        static double Rad(double degrees) => degrees * Math.PI / 180;
        var (sy, cy) = Math.SinCos(Rad(yaw));
        var (sp, cp) = Math.SinCos(Rad(pitch));
        var (sr, cr) = Math.SinCos(Rad(roll));
        double[,] ry = { { cy, 0, sy }, { 0, 1, 0 }, { -sy, 0, cy } };
        double[,] rx = { { 1, 0, 0 }, { 0, cp, -sp }, { 0, sp, cp } };
        double[,] rz = { { cr, -sr, 0 }, { sr, cr, 0 }, { 0, 0, 1 } };
        return Multiply(rz, Multiply(rx, ry));
    }

    public static double[,] Multiply(double[,] a, double[,] b)
    {
        var m = new double[3, 3];
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                m[r, c] = (a[r, 0] * b[0, c]) + (a[r, 1] * b[1, c]) + (a[r, 2] * b[2, c]);
            }
        }

        return m;
    }
}
