using System.Globalization;
using ContentTool.Cli;
using Engine.Vision.Sources;
using OpenCvSharp;

namespace ContentTool.Checking;

/// <summary>
/// The check's footage, read once from start to end: a video's frames at their own presentation times
/// (phones record at a variable rate, so frame number over the nominal rate drifts by seconds), reading
/// on past frames the decoder cannot make out, or a folder of photos at 30 a second. What could not be
/// read is kept and said once at the end, in <see cref="Damage"/>.
/// </summary>
internal sealed class CheckFootageReader : IDisposable
{
    private const double PhotosPerSecond = 30;

    // A failed read of a damaged stretch is cheap; this bounds how long a stretch is read on through.
    private const int MaxFailedReads = 256;

    private readonly VideoCapture? m_Capture;
    private readonly RecordedFootage? m_Photos;
    private readonly string m_Path;
    private readonly int m_StatedFrames;
    private readonly List<(double After, int Failed)> m_Gaps = [];
    private readonly int m_PhotoCount;
    private double m_LastTime;
    private int m_Read;

    private CheckFootageReader(string path, VideoCapture? capture, RecordedFootage? photos)
    {
        m_Path = path;
        m_Capture = capture;
        m_Photos = photos;
        m_StatedFrames = capture is null ? 0 : Math.Max(0, capture.FrameCount);
        Description = photos?.Description ?? $"the video file {path}";
        m_PhotoCount = photos is null ? 0 : Directory.EnumerateFiles(path).Count(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg");
    }

    /// <summary>"the video file …" or "the image folder …", for messages.</summary>
    public string Description { get; }

    /// <summary>How many frames the footage holds, as far as it can be known before reading it: the photos, or the count a video's container names.</summary>
    public int? Frames => m_Photos is not null ? m_PhotoCount : m_StatedFrames > 0 ? m_StatedFrames : null;

    /// <summary>After the last frame: one sentence on where the video is damaged or ends before the frames its container names, or null when it read whole.</summary>
    public string? Damage
    {
        get
        {
            var parts = new List<string>();
            if (m_Gaps.Count > 0)
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"is damaged after {m_Gaps[0].After:0.000} s")
                    + (m_Gaps.Count > 1 ? $" and in {m_Gaps.Count - 1} more {(m_Gaps.Count == 2 ? "place" : "places")}" : string.Empty)
                    + " (the check read on past the frames that could not be decoded)");
            }

            if (m_Capture is not null && m_StatedFrames > 0 && m_Read < m_StatedFrames)
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"ends early, at {m_LastTime:0.000} s: it names {m_StatedFrames} frames and {m_Read} could be read"));
            }

            return parts.Count == 0 ? null : $"{char.ToUpperInvariant(Description[0])}{Description[1..]} {string.Join(", and ", parts)}.";
        }
    }

    /// <summary>Opens a folder of PNG and JPEG photos (in name order) or a video file; a file that is neither is a sentence.</summary>
    public static CheckFootageReader Open(string path)
    {
        if (Directory.Exists(path) || !File.Exists(path))
        {
            try
            {
                return new CheckFootageReader(path, null, RecordedFootage.Open(path));
            }
            catch (CameraSourceException ex)
            {
                throw new ContentToolException(ex.Message);
            }
        }

        NativeQuiet.Apply();
        var capture = new VideoCapture(path);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new ContentToolException($"The video file {path} cannot be opened as a video.");
        }

        return new CheckFootageReader(path, capture, null);
    }

    /// <summary>Reads the next picture (BGR) into <paramref name="frame"/> with its time in seconds from the start; false at the end.</summary>
    public bool Read(Mat frame, out double time)
    {
        if (m_Photos is not null)
        {
            time = m_Read / PhotosPerSecond;
            try
            {
                if (!m_Photos.Read(frame, out _))
                {
                    return false;
                }
            }
            catch (CameraSourceException ex)
            {
                throw new ContentToolException(ex.Message);
            }

            m_Read++;
            return true;
        }

        var failed = 0;
        while (!m_Capture!.Read(frame) || frame.Empty())
        {
            // NOTE: a read fails both at the end and on a frame the decoder cannot make out; only
            // reading on tells them apart, and where the container names its frames, past them is the end.
            failed++;
            if (failed >= MaxFailedReads || (m_StatedFrames > 0 && m_Capture.PosFrames >= m_StatedFrames))
            {
                time = m_LastTime;
                return false;
            }
        }

        if (failed > 0)
        {
            m_Gaps.Add((m_LastTime, failed));
        }

        var milliseconds = m_Capture.Get(VideoCaptureProperties.PosMsec);
        time = double.IsFinite(milliseconds) && milliseconds >= 0 ? milliseconds / 1000 : m_LastTime;
        m_LastTime = time;
        m_Read++;
        return true;
    }

    public void Dispose()
    {
        m_Capture?.Dispose();
        m_Photos?.Dispose();
    }
}
