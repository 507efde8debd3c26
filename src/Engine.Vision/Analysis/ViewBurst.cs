using OpenCvSharp;

namespace Engine.Vision.Analysis;

/// <summary>
/// One short hand-held look at a page: where the camera starts, how it drifts from frame to frame,
/// what the camera and the room add, and what lies over the page. Drawn from a seed, so the same
/// burst always renders the same frames.
/// </summary>
internal sealed record ViewBurst
{
    /// <summary>
    /// Frames in which the camera comes round to the burst's tilt from a third of it, as a hand brings
    /// a page into view: a clip's recogniser usually finds a page in an easier moment and follows it
    /// into harder ones, which a burst starting at its hardest would never show.
    /// </summary>
    public const int Approach = 4;

    /// <summary>Frames at the burst's own view, drifting slowly: the ones counted.</summary>
    public const int Counted = 6;

    public const int Frames = Approach + Counted;

    public required int Page { get; init; }

    public required ViewKind Kind { get; init; }

    public required int Seed { get; init; }

    /// <summary>1280×720 rather than 640×480.</summary>
    public bool Wide { get; init; }

    /// <summary>The page's extent as a share of the frame's height, seen face-on.</summary>
    public double Share { get; init; }

    public double Yaw { get; init; }

    public double Pitch { get; init; }

    public double Roll { get; init; }

    /// <summary>The page's centre off the camera's axis, in page extents.</summary>
    public double OffsetX { get; init; }

    public double OffsetY { get; init; }

    /// <summary>The drift per frame: degrees, extents, and a factor on the distance.</summary>
    public double YawStep { get; init; }

    public double PitchStep { get; init; }

    public double RollStep { get; init; }

    public double ShiftXStep { get; init; }

    public double ShiftYStep { get; init; }

    public double ZoomStep { get; init; }

    /// <summary>Share of the frame time the shutter is open: motion blur is this share of the way moved between frames.</summary>
    public double Exposure { get; init; }

    /// <summary>Hand shake during the exposure, in frame pixels at 640×480.</summary>
    public double Shake { get; init; }

    public double ShakeAngle { get; init; }

    /// <summary>Gaussian defocus, in frame pixels at 640×480.</summary>
    public double Defocus { get; init; }

    public double Noise { get; init; }

    public int JpegQuality { get; init; }

    /// <summary>Overall light: 1 a well-lit room, 0.45 a dim one.</summary>
    public double Gain { get; init; }

    /// <summary>Light falling off across the frame: the difference between its bright and dark side.</summary>
    public double Gradient { get; init; }

    public double GradientAngle { get; init; }

    public int Desk { get; init; }

    /// <summary>What lies over the page, in page units (height 1), and its grey tone; empty when nothing does.</summary>
    public IReadOnlyList<Point2d[]> Cover { get; init; } = [];

    public double CoverTone { get; init; }

    /// <summary>The first frame the cover is drawn on: from the start, or only once the camera has come round.</summary>
    public int CoverFrom { get; init; }

    /// <summary>The share of the page's area under <see cref="Cover"/>.</summary>
    public double Covered { get; init; }

    public Size FrameSize => Wide ? new Size(1280, 720) : new Size(640, 480);

    public float FieldOfView => Wide ? 45f : 50f;

    /// <summary>
    /// The page's corners (top-left, top-right, bottom-right, bottom-left) in frame pixels at frame
    /// <paramref name="frame"/> of the burst: a pinhole camera looking at the page turned and tilted in space.
    /// </summary>
    public Point2f[] Outline(double aspect, int frame)
    {
        var size = FrameSize;
        var focal = size.Height / 2.0 / Math.Tan(FieldOfView * Math.PI / 360);
        // The page's extent: its height, or its width where that is what fills the frame.
        var extent = Math.Max(1, aspect * size.Height / size.Width);
        var distance = focal * extent / (Share * size.Height) * Math.Pow(1 + ZoomStep, frame);
        var coming = frame < Approach ? (1 + (2.0 * frame / Approach)) / 3 : 1;
        var rotation = CameraRotation.Of((Yaw * coming) + (YawStep * frame), (Pitch * coming) + (PitchStep * frame), Roll + (RollStep * frame));
        var x0 = (OffsetX + (ShiftXStep * frame)) * extent;
        var y0 = (OffsetY + (ShiftYStep * frame)) * extent;
        (double X, double Y)[] corners = [(-aspect / 2, -0.5), (aspect / 2, -0.5), (aspect / 2, 0.5), (-aspect / 2, 0.5)];
        return corners.Select(c =>
        {
            var x = (rotation[0, 0] * c.X) + (rotation[0, 1] * c.Y) + x0;
            var y = (rotation[1, 0] * c.X) + (rotation[1, 1] * c.Y) + y0;
            var z = (rotation[2, 0] * c.X) + (rotation[2, 1] * c.Y) + distance;
            return new Point2f((float)((focal * x / z) + (size.Width / 2.0)), (float)((focal * y / z) + (size.Height / 2.0)));
        }).ToArray();
    }
}
