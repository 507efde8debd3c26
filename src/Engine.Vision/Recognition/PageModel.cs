using Engine.Tracking;
using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// What the recogniser keeps of one page: its picture scaled to about the size it has in a frame,
/// ORB features of that picture, corners to follow by optical flow, a small front view to compare
/// against, and the page outline in printed units.
/// </summary>
internal sealed class PageModel : IDisposable
{
    /// <summary>Square root of the model picture's area in pixels: about a page 320 px tall, its size in a 640×480 frame.</summary>
    private const double ModelSide = 270;
    private const double ThumbnailSide = 64;
    private const int DetectionFeatures = 700;
    // Views of the page tilted away along four directions, and how many features each adds.
    private const int TiltedViews = 4;
    private const double ViewTiltDegrees = 40;
    private const int ViewFeatures = 200;
    private const int TrackPoints = 120;

    private PageModel(TrackingDatasetTarget target, Mat gray, FrameFeatures features, Point2f[] trackPoints, Mat thumbnail)
    {
        Name = target.Name;
        PrintedWidth = target.Width;
        PrintedHeight = target.Height;
        Gray = gray;
        Features = features;
        TrackPointsOnPage = trackPoints;
        Thumbnail = thumbnail;
        Corners = [new(0, 0), new(gray.Width, 0), new(gray.Width, gray.Height), new(0, gray.Height)];
        // The page in its own printed units, x to the right and y down its face from the centre, as the pose solver wants it.
        ObjectCorners =
        [
            new(-target.Width / 2, -target.Height / 2, 0), new(target.Width / 2, -target.Height / 2, 0),
            new(target.Width / 2, target.Height / 2, 0), new(-target.Width / 2, target.Height / 2, 0),
        ];
    }

    public string Name { get; }

    public float PrintedWidth { get; }

    public float PrintedHeight { get; }

    public Mat Gray { get; }

    public Size Size => new(Gray.Width, Gray.Height);

    public FrameFeatures Features { get; }

    public Point2f[] TrackPointsOnPage { get; }

    public Mat Thumbnail { get; }

    /// <summary>Top-left, top-right, bottom-right, bottom-left in model pixels.</summary>
    public Point2f[] Corners { get; }

    public Point3f[] ObjectCorners { get; }

    /// <summary>Decodes and prepares one page; throws <see cref="InvalidDataException"/> when its picture is unusable.</summary>
    /// <param name="tiltedViews">Whether the features of the page seen tilted are added to the front view's.</param>
    public static PageModel Build(TrackingDatasetTarget target, FeatureExtractor extractor, bool tiltedViews = true)
    {
        using var decoded = Decode(target);
        var scale = ModelSide / Math.Sqrt((double)decoded.Width * decoded.Height);
        var gray = new Mat();
        try
        {
            Cv2.Resize(decoded, gray, new Size(Math.Max(16, (int)Math.Round(decoded.Width * scale)), Math.Max(16, (int)Math.Round(decoded.Height * scale))), 0, 0, InterpolationFlags.Area);
            // The page's own pyramid covers it seen smaller than the model; the frame's covers it seen larger.
            // Corners are taken from the page evened out as the frames are (see LocalContrast).
            using var evened = new Mat();
            using (var contrast = new LocalContrast())
            {
                contrast.Apply(gray, evened);
            }

            var features = extractor.Extract(evened, DetectionFeatures, 8);
            if (features.Count < DetectionFeatures / 2)
            {
                // A page of running text or of a soft photograph shrinks to grey at this size, and the
                // contrast a sharp file needs leaves it a few dozen corners: take the frames' softer one.
                var soft = extractor.Extract(evened, DetectionFeatures, 8, cornerContrast: FeatureExtractor.FrameCornerContrast);
                if (soft.Count > features.Count)
                {
                    features = soft;
                }
            }

            if (features.Count < 30)
            {
                throw new InvalidDataException($"The picture {target.ImageFile} of the target {target.Name} has too little detail to be recognised.");
            }

            if (tiltedViews)
            {
                features = WithTiltedViews(evened, features, extractor);
            }

            Point2f[] corners;
            using (var inset = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0)))
            {
                Cv2.Rectangle(inset, new Rect(6, 6, gray.Width - 12, gray.Height - 12), Scalar.All(255), -1);
                corners = Cv2.GoodFeaturesToTrack(gray, TrackPoints, 0.01, 8, inset, 5, false, 0.04);
            }

            var thumbnail = MakeThumbnail(gray);
            return new PageModel(target, gray, features, corners, thumbnail);
        }
        catch
        {
            gray.Dispose();
            throw;
        }
    }

    public Size ThumbnailSize => Thumbnail.Size();

    public void Dispose()
    {
        Gray.Dispose();
        Thumbnail.Dispose();
    }

    private static Mat Decode(TrackingDatasetTarget target)
    {
        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(target.Image, ImreadModes.Grayscale);
        }
        catch (OpenCVException)
        {
            decoded = new Mat();
        }

        if (decoded.Empty() || decoded.Width < 32 || decoded.Height < 32)
        {
            decoded.Dispose();
            throw new InvalidDataException($"The picture {target.ImageFile} of the target {target.Name} is not a readable PNG or JPEG image of at least 32×32 pixels.");
        }

        return decoded;
    }

    /// <summary>
    /// Adds the features of the page as it looks tilted away: ORB copes with turning and scale but a
    /// page seen at 40° or more is squeezed along one direction, which changes its corners' patterns
    /// more than a frame's noise does. Each view is the page squeezed by the cosine of the tilt along
    /// one direction; its features are placed back where they lie on the page's own picture, so the
    /// homography and everything after it see one page.
    /// </summary>
    private static FrameFeatures WithTiltedViews(Mat gray, FrameFeatures front, FeatureExtractor extractor)
    {
        var points = new List<Point2f>(front.Points);
        var words = new List<ulong>(front.Descriptors);
        var squeeze = Math.Cos(ViewTiltDegrees * Math.PI / 180);
        using var soft = new Mat();
        // Squeezing shrinks the page along one direction: soften first, as shrinking does, so fine print does not alias.
        Cv2.GaussianBlur(gray, soft, new Size(0, 0), 0.8 * Math.Sqrt((1 / (squeeze * squeeze)) - 1));
        for (var v = 0; v < TiltedViews; v++)
        {
            var (sin, cos) = Math.SinCos(Math.PI * v / TiltedViews);
            // Squeeze along (cos, sin): the symmetric matrix R diag(squeeze, 1) Rᵀ.
            var a = (squeeze * cos * cos) + (sin * sin);
            var b = (squeeze - 1) * cos * sin;
            var d = (squeeze * sin * sin) + (cos * cos);
            var corners = new (double X, double Y)[] { (0, 0), (gray.Width, 0), (gray.Width, gray.Height), (0, gray.Height) }
                .Select(c => ((a * c.X) + (b * c.Y), (b * c.X) + (d * c.Y))).ToArray();
            var minX = corners.Min(c => c.Item1);
            var minY = corners.Min(c => c.Item2);
            var size = new Size((int)Math.Ceiling(corners.Max(c => c.Item1) - minX), (int)Math.Ceiling(corners.Max(c => c.Item2) - minY));
            using var affine = new Mat(2, 3, MatType.CV_64FC1);
            affine.Set(0, 0, a);
            affine.Set(0, 1, b);
            affine.Set(0, 2, -minX);
            affine.Set(1, 0, b);
            affine.Set(1, 1, d);
            affine.Set(1, 2, -minY);
            using var view = new Mat();
            // Replicated borders: a black frame round the view would give corners no print has.
            Cv2.WarpAffine(soft, view, affine, size, InterpolationFlags.Linear, BorderTypes.Replicate);
            var found = extractor.Extract(view, ViewFeatures, 8);
            var determinant = (a * d) - (b * b);
            for (var i = 0; i < found.Count; i++)
            {
                double x = found.Points[i].X + minX, y = found.Points[i].Y + minY;
                var px = ((d * x) - (b * y)) / determinant;
                var py = ((a * y) - (b * x)) / determinant;
                if (px >= 0 && py >= 0 && px < gray.Width && py < gray.Height)
                {
                    points.Add(new Point2f((float)px, (float)py));
                    words.AddRange(found.Descriptors.AsSpan(i * 4, 4));
                }
            }
        }

        return new FrameFeatures(points.ToArray(), words.ToArray());
    }

    private static Mat MakeThumbnail(Mat gray)
    {
        var scale = ThumbnailSide / Math.Sqrt((double)gray.Width * gray.Height);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size((int)Math.Round(gray.Width * scale), (int)Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        return PageCheck.Detail(small);
    }
}
