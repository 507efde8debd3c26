/*
 * Decodes picture files from disk one at a time, at the pace a FramePacer sets, and keeps no
 * decoded picture between frames. Open lists the files and starts the pacer, so it has to run
 * before Read. Read drops a file that fails to decode from the list and queues a message, which
 * TakeWarning hands out one per call.
 */
using Engine.Tracking;
using OpenCvSharp;

namespace Engine.Vision.Sources;

/// <summary>
/// The PNG and JPEG pictures of a folder in name order, shown one per frame and then again from the first.
/// A picture that cannot be read is left out with one warning; only a folder with none readable stops the camera.
/// </summary>
public sealed class ImageFolderSource : ICameraSource
{
    private readonly string m_Folder;
    private readonly double m_FramesPerSecond;
    private string[] m_Files = [];
    private FramePacer? m_Pacer;
    private int m_Next;
    private readonly Queue<string> m_Warnings = new();

    public ImageFolderSource(string folder, float verticalFieldOfView = 50f, double framesPerSecond = 30)
    {
        m_Folder = folder;
        VerticalFieldOfView = verticalFieldOfView;
        m_FramesPerSecond = framesPerSecond;
    }

    public string Description => $"the image folder {m_Folder}";

    public float VerticalFieldOfView { get; }

    public void Open(TrackingDataset dataset)
    {
        if (!Directory.Exists(m_Folder))
        {
            throw new CameraSourceException($"There is no image folder at {m_Folder}.");
        }

        // Ordinal order compares characters, not numbers: "10.png" comes before "2.png", so
        // numbered pictures need leading zeros.
        m_Files = Directory.EnumerateFiles(m_Folder)
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (m_Files.Length == 0)
        {
            throw new CameraSourceException($"The image folder {m_Folder} holds no PNG or JPEG pictures.");
        }

        m_Pacer = new FramePacer(m_FramesPerSecond);
    }

    public double Read(Mat frame)
    {
        if (m_Pacer is null)
        {
            throw new CameraSourceException($"The image folder {m_Folder} is not open.");
        }

        // Taken once, before the loop, so skipping bad files uses up no extra frame times.
        var time = m_Pacer.WaitForNext();
        while (true)
        {
            var file = m_Files[m_Next];
            using var picture = Cv2.ImRead(file, ImreadModes.Color);
            if (!picture.Empty())
            {
                m_Next = (m_Next + 1) % m_Files.Length;
                picture.CopyTo(frame);
                return time;
            }

            // Removing the entry moves the next file into this index: with a, b, c and b bad at 1,
            // the list becomes a, c and index 1 is now c.
            m_Files = [.. m_Files[..m_Next], .. m_Files[(m_Next + 1)..]];
            if (m_Files.Length == 0)
            {
                throw new CameraSourceException($"The image folder {m_Folder} holds no picture that can be read as PNG or JPEG; the last was {file}.");
            }

            m_Warnings.Enqueue($"The picture {file} cannot be read as PNG or JPEG; the camera goes on without it.");
            // Wraps to 0 when the removed file was the last; the empty check has to come first, as
            // a remainder by zero throws.
            m_Next %= m_Files.Length;
        }
    }

    /// <inheritdoc/>
    public string? TakeWarning() => m_Warnings.TryDequeue(out var warning) ? warning : null;

    public void Dispose()
    {
    }
}
