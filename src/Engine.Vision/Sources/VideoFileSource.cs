/*
 * Decodes a video file through OpenCV. Open creates the capture and then the pacer, and Read needs
 * both: it waits for the pacer, then decodes straight into the caller's Mat. Times come from the
 * pacer, not from the position in the file.
 */
using Engine.Tracking;
using OpenCvSharp;

namespace Engine.Vision.Sources;

/// <summary>A video file played at its own frame rate, over and over, as if a camera filmed it.</summary>
public sealed class VideoFileSource : ICameraSource
{
    private readonly string m_Path;
    private VideoCapture? m_Capture;
    private FramePacer? m_Pacer;

    public VideoFileSource(string path, float verticalFieldOfView = 50f)
    {
        m_Path = path;
        VerticalFieldOfView = verticalFieldOfView;
    }

    public string Description => $"the video file {m_Path}";

    public float VerticalFieldOfView { get; }

    public void Open(TrackingDataset dataset)
    {
        if (!File.Exists(m_Path))
        {
            throw new CameraSourceException($"There is no video file at {m_Path}.");
        }

        m_Capture = new VideoCapture(m_Path);
        if (!m_Capture.IsOpened())
        {
            throw new CameraSourceException($"The video file {m_Path} cannot be opened as a video.");
        }

        // If Fps is not a positive finite number, the pacer runs at 30.
        m_Pacer = new FramePacer(m_Capture.Fps);
    }

    public double Read(Mat frame)
    {
        if (m_Capture is null || m_Pacer is null)
        {
            throw new CameraSourceException($"The video file {m_Path} is not open.");
        }

        var time = m_Pacer.WaitForNext();
        if (m_Capture.Read(frame) && !frame.Empty())
        {
            return time;
        }

        // A failed read is taken as the end: rewind and try once more. The time already drawn
        // stands, so a 100-frame clip at 25 fps, read on pace, starts its second round at 4 s.
        m_Capture.PosFrames = 0;
        if (!m_Capture.Read(frame) || frame.Empty())
        {
            throw new CameraSourceException($"The video file {m_Path} holds no readable pictures.");
        }

        return time;
    }

    public void Dispose() => m_Capture?.Dispose();
}
