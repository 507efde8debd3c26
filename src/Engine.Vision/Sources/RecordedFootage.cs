using OpenCvSharp;

namespace Engine.Vision.Sources;

/// <summary>
/// A recorded video file or a folder of photos read once from start to end, as fast as it decodes:
/// the pictures a camera source would deliver, for checking the recogniser offline. Times are the
/// video's own (frame number over its frame rate); photos count as frames at 30 a second.
/// A file that cannot be read throws <see cref="CameraSourceException"/> with a sentence for the user.
/// </summary>
public sealed class RecordedFootage : IDisposable
{
    private const double PhotosPerSecond = 30;

    private readonly VideoCapture? m_Capture;
    private readonly string[] m_Photos;
    private readonly double m_FramesPerSecond;
    private int m_Next;

    private RecordedFootage(string description, VideoCapture? capture, string[] photos, double framesPerSecond)
    {
        Description = description;
        m_Capture = capture;
        m_Photos = photos;
        m_FramesPerSecond = framesPerSecond;
    }

    /// <summary>"the video file …" or "the image folder …", for messages.</summary>
    public string Description { get; }

    /// <summary>Opens a folder of PNG and JPEG photos (taken in name order) or a video file.</summary>
    public static RecordedFootage Open(string path)
    {
        if (Directory.Exists(path))
        {
            var photos = Directory.EnumerateFiles(path)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
                .Order(StringComparer.Ordinal)
                .ToArray();
            return photos.Length == 0
                ? throw new CameraSourceException($"The image folder {path} holds no PNG or JPEG pictures.")
                : new RecordedFootage($"the image folder {path}", null, photos, PhotosPerSecond);
        }

        if (!File.Exists(path))
        {
            throw new CameraSourceException($"There is no video file or image folder at {path}.");
        }

        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new CameraSourceException($"The video file {path} cannot be opened as a video.");
        }

        var fps = capture.Fps;
        return new RecordedFootage($"the video file {path}", capture, [], fps > 0 && double.IsFinite(fps) ? fps : PhotosPerSecond);
    }

    /// <summary>Reads the next picture (BGR) into <paramref name="frame"/>; false at the end.</summary>
    public bool Read(Mat frame, out double time)
    {
        time = m_Next / m_FramesPerSecond;
        if (m_Capture is not null)
        {
            if (!m_Capture.Read(frame) || frame.Empty())
            {
                return false;
            }
        }
        else
        {
            if (m_Next >= m_Photos.Length)
            {
                return false;
            }

            using var picture = Cv2.ImRead(m_Photos[m_Next], ImreadModes.Color);
            if (picture.Empty())
            {
                throw new CameraSourceException($"The picture {m_Photos[m_Next]} cannot be read as PNG or JPEG.");
            }

            picture.CopyTo(frame);
        }

        m_Next++;
        return true;
    }

    public void Dispose() => m_Capture?.Dispose();
}
