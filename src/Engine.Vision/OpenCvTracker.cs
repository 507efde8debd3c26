using System.Collections.Concurrent;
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
/// With no page in view it rests (see <see cref="TrackerRestOptions"/>): every picture is still
/// delivered, but only some are searched.
/// </summary>
public sealed class OpenCvTracker : ITrackerBackend
{
    private readonly RecognizerOptions m_Options;
    private readonly TrackerRestOptions m_Rest;
    private readonly object m_Gate = new();
    private Thread? m_Thread;
    private volatile bool m_Stopping;
    private volatile bool m_Ready;
    private volatile string? m_Error;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> m_Warnings = new();
    private readonly ConcurrentQueue<byte[]> m_SparePictures = new();
    private TrackerFrame? m_Newest;
    private byte[]? m_TakenPicture;
    private bool m_Disposed;

    /// <param name="options">How to recognise; without them, a live tracker's (see <see cref="LiveThreads"/>).</param>
    /// <param name="rest">How to rest with no page in view; without it, a live tracker's (<see cref="TrackerRestOptions"/>'s defaults); <see cref="TrackerRestOptions.Off"/> searches every picture.</param>
    public OpenCvTracker(ICameraSource source, RecognizerOptions? options = null, TrackerRestOptions? rest = null)
    {
        Source = source;
        m_Options = options ?? new RecognizerOptions { Threads = LiveThreads };
        m_Rest = rest ?? new TrackerRestOptions();
    }

    /// <summary>
    /// The recogniser's threads beside a window: two (one on a machine of fewer than four cores). Its
    /// threads run in bursts, a detection every camera picture with no page in view and every third
    /// with one, and every core they take is one the drawing (in software, many threads of its own)
    /// waits for in the middle of a frame: with no detection at all while a page was followed (an
    /// experiment), the slowest hundredth of a page-switching run's frames came 1.4 to 2.0 ms sooner.
    /// Two detect a brochure's page in about 22 ms, within the 33 ms between two pictures (four took
    /// 15 to 19 ms) and leave the drawing two cores more. A host that draws in software leaves them
    /// their cores (see the window host's preparation).
    /// </summary>
    public static int LiveThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 2);

    /// <summary>Where the frames come from; a host steering a virtual camera finds it here.</summary>
    public ICameraSource Source { get; }

    public bool IsReady => m_Ready;

    public string? Error => m_Error;

    /// <inheritdoc/>
    public string? TakeWarning() => m_Warnings.TryDequeue(out var warning) ? warning : null;

    /// <summary>Camera pictures read and delivered since the start.</summary>
    public long FramesProcessed { get; private set; }

    /// <summary>Of <see cref="FramesProcessed"/>, the pictures the recogniser read; the others came while the tracker rested.</summary>
    public long PicturesSearched { get; private set; }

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
        TrackerFrame? frame;
        lock (m_Gate)
        {
            frame = m_Newest;
            m_Newest = null;
        }

        // The picture taken last time has been uploaded by now (see ITrackerBackend.TakeFrame): its
        // bytes carry a later picture, so the camera's 30 pictures a second do not churn the large-object heap.
        Recycle(m_TakenPicture);
        m_TakenPicture = frame?.Rgba;
        return frame;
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

    private byte[] Rent(int length)
    {
        while (m_SparePictures.TryDequeue(out var spare))
        {
            if (spare.Length == length)
            {
                return spare;
            }
        }

        return new byte[length];
    }

    private void Recycle(byte[]? picture)
    {
        if (picture is not null && m_SparePictures.Count < 4)
        {
            m_SparePictures.Enqueue(picture);
        }
    }

    private void Run(TrackingDataset dataset)
    {
        ImageTargetRecognizer? recognizer = null;
        using var schedule = new RestSchedule(m_Rest);
        try
        {
            recognizer = new ImageTargetRecognizer(dataset, m_Options);
            Source.Open(dataset);
            using var frame = new Mat();
            using var rgba = new Mat();
            while (!m_Stopping)
            {
                var time = Source.Read(frame);
                while (Source.TakeWarning() is { } warning)
                {
                    m_Warnings.Enqueue(warning);
                }
                var capturedAt = Stopwatch.GetTimestamp();
                if (m_Stopping)
                {
                    break;
                }

                // At rest the last search reported nothing, so a picture not searched has nothing to report either.
                var searched = schedule.IsDue(frame, time);
                TargetObservation[] observations = [];
                if (searched)
                {
                    var result = recognizer.Process(frame, time, Source.VerticalFieldOfView);
                    schedule.Searched(time, result.Pages.Count > 0);
                    observations = result.Pages.Select(p => p.ToObservation()).ToArray();
                }

                using (var cv = new CvArrays())
                {
                    Cv2.CvtColor(cv.In(frame), cv.Out(rgba), frame.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
                }

                var picture = MatBytes.Read(rgba, Rent((int)(rgba.Total() * rgba.ElemSize())));
                var published = new TrackerFrame(rgba.Width, rgba.Height, picture, Source.VerticalFieldOfView, observations)
                {
                    CapturedAt = capturedAt,

                    // Converted from colour or grey, so every pixel has full alpha.
                    IsOpaque = true,
                };
                TrackerFrame? unseen;
                lock (m_Gate)
                {
                    unseen = m_Newest;
                    m_Newest = published;
                    FramesProcessed++;
                    PicturesSearched += searched ? 1 : 0;
                }

                // A frame the engine never took was never uploaded either.
                Recycle(unseen?.Rgba);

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
