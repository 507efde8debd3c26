using System.Diagnostics;
using Engine.Tracking;
using Engine.Vision.Recognition;
using Engine.Vision.Sources;
using OpenCvSharp;

namespace Engine.Vision;

/// <summary>
/// The engine's image tracker: a worker thread prepares the dataset's pages, then reads the camera
/// source frame after frame and recognises pages in each. The engine takes the newest result from
/// the main thread. A source or dataset that fails ends the thread with <see cref="Error"/> set.
/// </summary>
public sealed class OpenCvTracker : ITrackerBackend
{
    private readonly RecognizerOptions? m_Options;
    private readonly object m_Gate = new();
    private Thread? m_Thread;
    private volatile bool m_Stopping;
    private volatile bool m_Ready;
    private volatile string? m_Error;
    private TrackerFrame? m_Newest;
    private bool m_Disposed;

    public OpenCvTracker(ICameraSource source, RecognizerOptions? options = null)
    {
        Source = source;
        m_Options = options;
    }

    /// <summary>Where the frames come from; a host steering a virtual camera finds it here.</summary>
    public ICameraSource Source { get; }

    public bool IsReady => m_Ready;

    public string? Error => m_Error;

    /// <summary>Frames read and processed since the start.</summary>
    public long FramesProcessed { get; private set; }

    public void Start(TrackingDataset dataset)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Thread is not null)
        {
            throw new InvalidOperationException("The tracker has already been started.");
        }

        m_Thread = new Thread(() => Run(dataset)) { IsBackground = true, Name = "image tracker" };
        m_Thread.Start();
    }

    public TrackerFrame? TakeFrame()
    {
        lock (m_Gate)
        {
            var frame = m_Newest;
            m_Newest = null;
            return frame;
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Stopping = true;
        m_Thread?.Join();
        Source.Dispose();
        m_Ready = false;
    }

    private void Run(TrackingDataset dataset)
    {
        ImageTargetRecognizer? recognizer = null;
        try
        {
            recognizer = new ImageTargetRecognizer(dataset, m_Options);
            Source.Open(dataset);
            using var frame = new Mat();
            using var rgba = new Mat();
            while (!m_Stopping)
            {
                var time = Source.Read(frame);
                var capturedAt = Stopwatch.GetTimestamp();
                if (m_Stopping)
                {
                    break;
                }

                var result = recognizer.Process(frame, time, Source.VerticalFieldOfView);
                Cv2.CvtColor(frame, rgba, frame.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
                var published = new TrackerFrame(rgba.Width, rgba.Height, MatBytes.Read(rgba), Source.VerticalFieldOfView, result.Pages.Select(p => p.ToObservation()).ToArray())
                {
                    CapturedAt = capturedAt,
                };
                lock (m_Gate)
                {
                    m_Newest = published;
                    FramesProcessed++;
                }

                m_Ready = true;
            }
        }
        catch (InvalidDataException ex)
        {
            m_Error = ex.Message;
        }
        catch (CameraSourceException ex)
        {
            m_Error = ex.Message;
        }
        catch (Exception ex)
        {
            // The thread must never take the process down; the engine logs the sentence.
            m_Error = $"The image tracker failed: {ex.GetType().Name}: {ex.Message}";
        }
        finally
        {
            recognizer?.Dispose();
        }
    }
}
