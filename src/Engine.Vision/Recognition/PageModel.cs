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
    public static PageModel Build(TrackingDatasetTarget target, FeatureExtractor extractor)
    {
        using var decoded = Decode(target);
        var scale = ModelSide / Math.Sqrt((double)decoded.Width * decoded.Height);
        var gray = new Mat();
        try
        {
            Cv2.Resize(decoded, gray, new Size(Math.Max(16, (int)Math.Round(decoded.Width * scale)), Math.Max(16, (int)Math.Round(decoded.Height * scale))), 0, 0, InterpolationFlags.Area);
            // The page's own pyramid covers it seen smaller than the model; the frame's covers it seen larger.
            var features = extractor.Extract(gray, DetectionFeatures, 8);
            if (features.Count < 30)
            {
                throw new InvalidDataException($"The picture {target.ImageFile} of the target {target.Name} has too little detail to be recognised.");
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

    private static Mat MakeThumbnail(Mat gray)
    {
        var scale = ThumbnailSide / Math.Sqrt((double)gray.Width * gray.Height);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size((int)Math.Round(gray.Width * scale), (int)Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        return PageCheck.Detail(small);
    }
}
