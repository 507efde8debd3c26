/*
 * Paints in layers on one Mat: flat grey, blended blotches, grain lines, then clutter over them.
 * One Random feeds the layers in sequence, so the same seed and size repeat the picture, and an
 * added or reordered draw shifts those after it. The caller owns the returned Mat and must dispose
 * it.
 */
using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// A grey desk for the predicted views to lie on: boards with grain, a blotchy finish, and clutter
/// (notes with scribbles, a pen, a mug's ring), drawn from a seed at the frame's size.
/// </summary>
internal static class DeskBackdrop
{
    public static Mat Draw(int seed, Size size)
    {
        var random = new Random(seed * 31 + 5);
        var desk = new Mat(size, MatType.CV_8UC1, Scalar.All(90 + random.Next(60)));
        using (var coarse = new Mat(6, 8, MatType.CV_8UC1))
        using (var blotches = new Mat())
        {
            // One byte for each of the 6 × 8 cells, which the cubic resize spreads into soft
            // patches.
            var bytes = new byte[48];
            random.NextBytes(bytes);
            MatBytes.Write(coarse, bytes);
            Cv2.Resize(coarse, blotches, size, 0, 0, InterpolationFlags.Cubic);
            Cv2.AddWeighted(desk, 0.8, blotches, 0.2, 0, desk);
        }

        var scale = size.Height / 480.0;
        for (var i = 0; i < 70; i++)
        {
            var y = random.Next(size.Height);
            // Starts from the pixel now at the left edge, earlier lines included, so grain follows
            // the tone there.
            var shade = Scalar.All(Math.Clamp(desk.At<byte>(y, 0) + random.Next(-25, 15), 0, 255));
            Cv2.Line(desk, new Point(0, y), new Point(size.Width, y + random.Next(-30, 30)), shade, random.Next(1, 3), LineTypes.AntiAlias);
        }

        for (var i = 0; i < 5; i++)
        {
            var at = new Point(random.Next(size.Width), random.Next(size.Height));
            var side = (int)(random.Next(40, 90) * scale);
            // Indices 0 to 4 give note, pen, ring, note, pen.
            switch (i % 3)
            {
                case 0:
                    Cv2.Rectangle(desk, new Rect(at.X, at.Y, side, side), Scalar.All(200 + random.Next(50)), -1);
                    for (var line = 1; line < 5; line++)
                    {
                        // With side 50 the strokes lie 10, 20, 30 and 40 below the note's top;
                        // under 480 high (int)scale is 0, so Math.Max keeps them one pixel thick.
                        Cv2.Line(desk, new Point(at.X + 5, at.Y + (line * side / 5)), new Point(at.X + side - 5 - random.Next(side / 3), at.Y + (line * side / 5)), Scalar.All(60), Math.Max(1, (int)scale), LineTypes.AntiAlias);
                    }

                    break;
                case 1:
                    Cv2.Line(desk, at, new Point(at.X + (side * 2), at.Y + random.Next(-side, side)), Scalar.All(30 + random.Next(60)), (int)(6 * scale), LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.Circle(desk, at, side / 2, Scalar.All(60 + random.Next(60)), (int)(4 * scale), LineTypes.AntiAlias);
                    break;
            }
        }

        return desk;
    }
}
