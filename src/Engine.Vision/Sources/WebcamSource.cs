using System.Diagnostics;
using Engine.Tracking;
using OpenCvSharp;

namespace Engine.Vision.Sources;

/// <summary>
/// A V4L2 webcam, asked for MJPG at 1280×720 (or the size given) and a one-frame buffer so the
/// picture is never stale. A camera that cannot give the size gives its nearest, and its pictures
/// come at that size: a page small in view needs every pixel the camera has.
/// </summary>
public sealed class WebcamSource : ICameraSource
{
    /// <summary>The size asked for when none is given.</summary>
    public const int DefaultWidth = 1280;

    /// <inheritdoc cref="DefaultWidth"/>
    public const int DefaultHeight = 720;

    private readonly int m_Index;
    private readonly int m_Width;
    private readonly int m_Height;
    private readonly Stopwatch m_Clock = new();
    private VideoCapture? m_Capture;

    /// <param name="index">The device number: 0 is /dev/video0.</param>
    /// <param name="verticalFieldOfView">Webcams do not report theirs; about 45° is common for laptop and desk cameras.</param>
    /// <param name="width">The picture width to ask for.</param>
    /// <param name="height">The picture height to ask for.</param>
    public WebcamSource(int index = 0, float verticalFieldOfView = 45f, int width = DefaultWidth, int height = DefaultHeight)
    {
        m_Index = index;
        m_Width = width;
        m_Height = height;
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
        m_Capture.FrameWidth = m_Width;
        m_Capture.FrameHeight = m_Height;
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
