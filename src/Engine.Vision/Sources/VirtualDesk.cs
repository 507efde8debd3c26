/*
 * Paints a cluttered background once, in the constructor, and hands out copies of it with a page
 * laid on top. One Random feeds texture, grain, places and clutter in turn, so adding, dropping or
 * reordering a draw changes whatever is painted later for the same seed. WithPage works on a
 * clone, which keeps the background free of earlier pages. VirtualCamera keeps that copy until the
 * selection changes, and uses Centre as the origin of the page's plane.
 */
using Engine.Vision.Synthetic;
using OpenCvSharp;

namespace Engine.Vision.Sources;

/// <summary>
/// The virtual camera's desk as one flat picture: wood-like texture, clutter (notes, pens, mug rings,
/// a keypad, print), decoy pages around the middle, and the chosen page in the middle. The whole
/// desk is one plane, so a single perspective warp films page and clutter alike.
/// </summary>
internal sealed class VirtualDesk : IDisposable
{
    /// <summary>Desk pixels per page extent; about the page's size in a frame when the camera is closest.</summary>
    public const int PixelsPerExtent = 360;
    private const int WidthInExtents = 6;
    private const int HeightInExtents = 5;

    private readonly Mat m_Background;

    public VirtualDesk(int seed)
    {
        var random = new Random(seed);
        var size = new Size(WidthInExtents * PixelsPerExtent, HeightInExtents * PixelsPerExtent);
        m_Background = new Mat(size, MatType.CV_8UC3, new Scalar(70, 112, 160));
        // The noise takes its numbers from the same Random. At a quarter weight it only tints the
        // wood: red starts at 160 and ends between 120 and about 184.
        using (var blotches = SyntheticPage.SmoothNoise(random, size.Width, size.Height))
        {
            Cv2.AddWeighted(m_Background, 0.75, blotches, 0.25, 0, m_Background);
        }

        for (var i = 0; i < 160; i++)
        {
            // Grain: long faint strokes along the boards.
            var y = random.Next(size.Height);
            var shade = random.Next(-28, 18);
            Cv2.Line(m_Background, new Point(0, y), new Point(size.Width, y + random.Next(-40, 40)), new Scalar(70 + shade, 112 + shade, 160 + shade), random.Next(1, 4), LineTypes.AntiAlias);
        }

        // No clutter is anchored in these 576 × 446 pixels from (792, 676), where the page will
        // lie. A large piece anchored just outside can still reach in.
        var middle = new Rect((int)(size.Width / 2 - 0.8 * PixelsPerExtent), (int)(size.Height / 2 - 0.62 * PixelsPerExtent), (int)(1.6 * PixelsPerExtent), (int)(1.24 * PixelsPerExtent));
        Point Somewhere()
        {
            // Points in the middle are thrown away and drawn again, each try using two more
            // numbers of the shared Random.
            while (true)
            {
                var p = new Point(random.Next(size.Width), random.Next(size.Height));
                if (!middle.Contains(p))
                {
                    return p;
                }
            }
        }

        for (var i = 0; i < 4; i++)
        {
            // These seeds end in + 100 to + 103, beside the + 99 of VirtualCamera's own decoy, so
            // the two do not share a seed. Dividing by the drawn height of 420 makes the page 200
            // to 329 pixels tall on the desk.
            using var decoy = SyntheticPage.Draw((seed * 7919) + 100 + i, 300, 420);
            PasteTurned(decoy, Somewhere(), random.NextDouble() * 360, random.Next(200, 330) / 420.0);
        }

        for (var i = 0; i < 10; i++)
        {
            var p = Somewhere();
            // Ten rounds over five cases put down each kind of clutter twice.
            switch (i % 5)
            {
                case 0:
                    Cv2.Rectangle(m_Background, new Rect(p.X, p.Y, 110, 110), new Scalar(90, 235, 250), -1);
                    Cv2.PutText(m_Background, "call back", new Point(p.X + 10, p.Y + 50), HersheyFonts.HersheyScriptSimplex, 0.8, new Scalar(120, 40, 20), 2, LineTypes.AntiAlias);
                    break;
                case 1:
                    Cv2.Line(m_Background, p, new Point(p.X + random.Next(-220, 220), p.Y + random.Next(-220, 220)), new Scalar(random.Next(40), random.Next(40), random.Next(100, 200)), 12, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Circle(m_Background, p, random.Next(50, 80), new Scalar(40, 60, 90), 6, LineTypes.AntiAlias);
                    break;
                case 3:
                    for (var k = 0; k < 40; k++)
                    {
                        // Ten keys to a row, 30 pixels apart: k = 23 is column 3, row 2, so it
                        // sits at (90, 60) from p.
                        Cv2.Rectangle(m_Background, new Rect(p.X + (k % 10 * 30), p.Y + (k / 10 * 30), 26, 26), new Scalar(30, 30, 30), -1);
                        Cv2.Rectangle(m_Background, new Rect(p.X + (k % 10 * 30) + 3, p.Y + (k / 10 * 30) + 3, 20, 20), new Scalar(70, 70, 70), -1);
                    }

                    break;
                default:
                    for (var k = 0; k < 5; k++)
                    {
                        Cv2.PutText(m_Background, "receipt 12.50 total " + random.Next(100, 999), new Point(p.X, p.Y + (k * 26)), HersheyFonts.HersheyPlain, 1.6, new Scalar(20, 20, 20), 2, LineTypes.AntiAlias);
                    }

                    break;
            }
        }
    }

    public Size Size => m_Background.Size();

    public Point2f Centre => new(m_Background.Width / 2f, m_Background.Height / 2f);

    /// <summary>A copy of the desk with <paramref name="page"/> lying in the middle at <paramref name="pixelSize"/>, a faint shadow under it.</summary>
    public Mat WithPage(Mat? page, Size pixelSize)
    {
        // The caller owns the clone and must dispose it, also when there is no page and pixelSize
        // is ignored.
        var desk = m_Background.Clone();
        if (page is null)
        {
            return desk;
        }

        // A 255 × 360 page on the 2160 × 1800 desk starts at (952, 720).
        var x = (desk.Width - pixelSize.Width) / 2;
        var y = (desk.Height - pixelSize.Height) / 2;
        // This Mat is a view into the desk, so darkening it changes the desk itself. It has to
        // come before the page, which then covers all but a strip of 6 pixels at the right and 8
        // at the bottom.
        using (var shadow = new Mat(desk, new Rect(x + 6, y + 8, pixelSize.Width, pixelSize.Height)))
        {
            shadow.ConvertTo(shadow, -1, 0.7, 0);
        }

        using var scaled = new Mat();
        Cv2.Resize(page, scaled, pixelSize, 0, 0, InterpolationFlags.Area);
        // The view has the size and type of the scaled page, so CopyTo writes straight into the
        // desk's pixels.
        using var target = new Mat(desk, new Rect(x, y, pixelSize.Width, pixelSize.Height));
        scaled.CopyTo(target);
        return desk;
    }

    public void Dispose() => m_Background.Dispose();

    private void PasteTurned(Mat picture, Point centre, double degrees, double scale)
    {
        // The matrix turns and scales about the picture's own middle; the two additions then carry
        // that middle to centre. For a 300 × 420 picture going to (500, 400) they add 350 and 190.
        using var turn = Cv2.GetRotationMatrix2D(new Point2f(picture.Width / 2f, picture.Height / 2f), degrees, scale);
        turn.Set(0, 2, turn.At<double>(0, 2) + centre.X - (picture.Width / 2.0));
        turn.Set(1, 2, turn.At<double>(1, 2) + centre.Y - (picture.Height / 2.0));
        // A white sheet warped by the same matrix marks where the picture lands. Without this mask
        // the black around the warped picture would overwrite the whole desk; nearest-neighbour
        // sampling keeps the mask at 0 or 255.
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var mask = new Mat();
        using var warped = new Mat();
        Cv2.WarpAffine(white, mask, turn, m_Background.Size(), InterpolationFlags.Nearest);
        Cv2.WarpAffine(picture, warped, turn, m_Background.Size(), InterpolationFlags.Linear);
        warped.CopyTo(m_Background, mask);
    }
}
