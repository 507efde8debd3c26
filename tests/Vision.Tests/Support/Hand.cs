using System.Numerics;
using OpenCvSharp;

namespace Vision.Tests.Support;

/// <summary>Paints a hand reaching over the page's right edge into a frame: a smooth skin-coloured blob with fingers and the shadow it casts beside it.</summary>
internal static class Hand
{
    /// <summary>Covers the page from <paramref name="from"/> (its width's share from the left) to past the right edge, over the lower part of its height.</summary>
    public static void Over(Mat frame, Vector2[] corners, double from, double top = 0.3)
    {
        // The shadow first, a little left of and above the hand, then the hand on top.
        Fill(frame, corners, from - 0.08, top - 0.06, new Scalar(0, 0, 0), 0.45);
        Fill(frame, corners, from, top, new Scalar(120, 150, 205), 1);
    }

    private static void Fill(Mat frame, Vector2[] corners, double from, double top, Scalar colour, double alpha)
    {
        var outline = new[]
        {
            At(corners, from + 0.05, top), At(corners, from + 0.25, top - 0.05), At(corners, 1.3, top - 0.05),
            At(corners, 1.3, 1.3), At(corners, from + 0.1, 1.3), At(corners, from, 0.75),
        };
        using var layer = frame.Clone();
        layer.FillConvexPoly(outline, colour, LineTypes.AntiAlias);
        using var soft = new Mat();
        Cv2.GaussianBlur(layer, soft, new Size(0, 0), 1.2);
        Cv2.AddWeighted(soft, alpha, frame, 1 - alpha, 0, frame);
    }

    // A point of the page given as shares of its width and height, through its four corners (TL, TR, BR, BL).
    private static Point At(Vector2[] c, double u, double v)
    {
        var top = c[0] + ((c[1] - c[0]) * (float)u);
        var bottom = c[3] + ((c[2] - c[3]) * (float)u);
        var p = top + ((bottom - top) * (float)v);
        return new Point((int)Math.Round(p.X), (int)Math.Round(p.Y));
    }
}
