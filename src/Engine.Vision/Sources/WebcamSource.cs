using System.Diagnostics;
using Engine.Tracking;
using OpenCvSharp;

namespace Engine.Vision.Sources;

/// <summary>A V4L2 webcam, asked for MJPG at 640×480 and a one-frame buffer so the picture is never stale.</summary>
public sealed class WebcamSource : ICameraSource
{
    private readonly int m_Index;
    private readonly Stopwatch m_Clock = new();
    private VideoCapture? m_Capture;

    /// <param name="index">The device number: 0 is /dev/video0.</param>
    /// <param name="verticalFieldOfView">Webcams do not report theirs; about 45° is common for laptop and desk cameras.</param>
    public WebcamSource(int index = 0, float verticalFieldOfView = 45f)
    {
        m_Index = index;
        VerticalFieldOfView = verticalFieldOfView;
    }

    public string Description => $"the webcam /dev/video{m_Index}";

    public float VerticalFieldOfView { get; }

    /// <summary>True when the machine has any video device at all.</summary>
    public static bool AnyPresent() => Directory.Exists("/dev") && Directory.EnumerateFiles("/dev", "video*").Any();

    public void Open(TrackingDataset dataset)
    {
        if (!File.Exists($"/dev/video{m_Index}"))
        {
            throw new CameraSourceException($"There is no webcam: /dev/video{m_Index} does not exist.");
        }

        m_Capture = new VideoCapture(m_Index, VideoCaptureAPIs.V4L2);
        if (!m_Capture.IsOpened())
        {
            throw new CameraSourceException($"The webcam /dev/video{m_Index} cannot be opened (in use by another program, or no permission).");
        }

        m_Capture.FourCC = "MJPG";
        m_Capture.FrameWidth = 640;
        m_Capture.FrameHeight = 480;
        m_Capture.Fps = 30;
        m_Capture.BufferSize = 1;
        m_Clock.Start();
    }

    public double Read(Mat frame)
    {
        if (m_Capture is null || !m_Capture.Read(frame) || frame.Empty())
        {
            throw new CameraSourceException($"The webcam /dev/video{m_Index} stopped delivering pictures.");
        }

        return m_Clock.Elapsed.TotalSeconds;
    }

    public void Dispose() => m_Capture?.Dispose();
}
