using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// A page as a camera in a room would show it: at an angle, a little blurred, with sensor noise and
/// compression, in a 640×480 frame. Several such views tell how much of the page survives a real shot.
/// </summary>
internal sealed record SimulatedView(double HeightShare, double RotationDegrees, double TiltXDegrees, double TiltYDegrees, double Blur, double Noise, int JpegQuality, int Seed)
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;
    private const double VerticalFieldOfViewDegrees = 50;

    /// <summary>Held at arm's length and tilted away, seen small and turned, seen close and soft.</summary>
    public static readonly SimulatedView[] Standard =
    [
        new(0.62, 6, 35, 0, 1.0, 3, 0, 1),
        new(0.45, -12, 0, 30, 0.7, 4, 70, 2),
        new(0.9, 2, -15, 10, 1.6, 3, 0, 3),
    ];

    /// <summary>The frame (gray) and the mapping from the picture's pixels to the frame's.</summary>
    public (Mat Frame, Mat PictureToFrame) Render(Mat picture)
    {
        var quad = Outline(picture.Width / (double)picture.Height);
        // Shrink first with area averaging, so the warp does not alias fine print into false detail.
        var targetHeight = Math.Max(16, (int)Math.Round(HeightShare * FrameHeight * 1.25));
        var scale = Math.Min(1.0, targetHeight / (double)picture.Height);
        using var small = new Mat();
        Cv2.Resize(picture, small, new Size(Math.Max(16, (int)Math.Round(picture.Width * scale)), Math.Max(16, (int)Math.Round(picture.Height * scale))), 0, 0, InterpolationFlags.Area);
        Point2f[] corners = [new(0, 0), new(small.Width, 0), new(small.Width, small.Height), new(0, small.Height)];
        using var smallToFrame = Cv2.GetPerspectiveTransform(corners, quad);

        var frame = new Mat(new Size(FrameWidth, FrameHeight), MatType.CV_8UC1, Scalar.All(118));
        Cv2.WarpPerspective(small, frame, smallToFrame, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        if (Blur > 0)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), Blur);
        }

        AddNoise(frame);
        if (JpegQuality > 0)
        {
            Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, JpegQuality));
            using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
            decoded.CopyTo(frame);
        }

        Point2f[] pictureCorners = [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)];
        return (frame, Cv2.GetPerspectiveTransform(pictureCorners, quad));
    }

    /// <summary>The page's corners in the frame: a pinhole camera looking at the page turned and tilted in space.</summary>
    private Point2f[] Outline(double aspect)
    {
        var focal = FrameHeight / 2 / Math.Tan(VerticalFieldOfViewDegrees * Math.PI / 360);
        var height = HeightShare * FrameHeight;
        var width = height * aspect;
        var (sr, cr) = Math.SinCos(RotationDegrees * Math.PI / 180);
        var (sx, cx) = Math.SinCos(TiltXDegrees * Math.PI / 180);
        var (sy, cy) = Math.SinCos(TiltYDegrees * Math.PI / 180);
        var outline = new Point2f[4];
        (double X, double Y)[] corners = [(-width / 2, -height / 2), (width / 2, -height / 2), (width / 2, height / 2), (-width / 2, height / 2)];
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = corners[i];
            // Turned in its plane, then tilted about the horizontal and the vertical axis.
            var x1 = (x * cr) - (y * sr);
            var y1 = (x * sr) + (y * cr);
            var y2 = y1 * cx;
            var z2 = y1 * sx;
            var x3 = (x1 * cy) + (z2 * sy);
            var z3 = (-x1 * sy) + (z2 * cy);
            var depth = focal + z3;
            outline[i] = new Point2f((float)((FrameWidth / 2.0) + (focal * x3 / depth)), (float)((FrameHeight / 2.0) + (focal * y2 / depth)));
        }

        return outline;
    }

    private unsafe void AddNoise(Mat frame)
    {
        if (Noise <= 0)
        {
            return;
        }

        var random = new Random(Seed);
        var pixels = new Span<byte>((void*)frame.Data, FrameWidth * FrameHeight);
        for (var i = 0; i < pixels.Length; i++)
        {
            // Box–Muller: Gaussian noise from a seeded generator, so every run sees the same view.
            var gauss = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
            pixels[i] = (byte)Math.Clamp(Math.Round(pixels[i] + (gauss * Noise)), 0, 255);
        }
    }
}
