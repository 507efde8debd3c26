using OpenCvSharp;

namespace Engine.Vision;

/// <summary>
/// Decides, picture by picture on the tracker's thread, whether the recogniser reads the picture
/// (see <see cref="TrackerRestOptions"/>). The thumbnails it compares cost a small fraction of a
/// millisecond, against tens for a search.
/// </summary>
internal sealed class RestSchedule : IDisposable
{
    private const int ThumbnailWidth = 40;
    private const int ThumbnailHeight = 30;

    private readonly TrackerRestOptions m_Options;
    private readonly Mat m_Small = new();
    private readonly Mat m_Gray = new();
    private readonly byte[] m_Bytes = new byte[ThumbnailWidth * ThumbnailHeight];
    private float[] m_Searched = new float[ThumbnailWidth * ThumbnailHeight];
    private float[] m_Current = new float[ThumbnailWidth * ThumbnailHeight];
    private bool m_HasSearched;
    private bool m_CurrentIsThisPicture;
    private double m_LastSearch = double.NegativeInfinity;
    private double m_LastPage = double.NegativeInfinity;

    public RestSchedule(TrackerRestOptions options) => m_Options = options;

    /// <summary>The difference from the last searched picture worked out for the last picture judged; NaN when none was.</summary>
    public double LastDifference { get; private set; } = double.NaN;

    /// <summary>True when the recogniser is to read this picture, taken at <paramref name="time"/> on the camera's clock.</summary>
    public bool IsDue(Mat frame, double time)
    {
        m_CurrentIsThisPicture = false;
        LastDifference = double.NaN;
        if (m_Options.IntervalSeconds <= 0 || time - m_LastPage < m_Options.LingerSeconds)
        {
            return true;
        }

        // A clock that went back (a video file started again) counts as time gone by.
        if (time - m_LastSearch >= m_Options.IntervalSeconds || time < m_LastSearch)
        {
            return true;
        }

        if (m_Options.WakeDifference <= 0 || !m_HasSearched)
        {
            return false;
        }

        Thumbnail(frame, m_Current);
        m_CurrentIsThisPicture = true;
        LastDifference = Difference(m_Current, m_Searched);
        return LastDifference >= m_Options.WakeDifference;
    }

    /// <summary>The recogniser read this picture (the one just judged) and reported a page in it or not.</summary>
    public void Searched(Mat frame, double time, bool pageReported)
    {
        m_LastSearch = time;
        if (pageReported)
        {
            m_LastPage = time;
            m_HasSearched = false;
            return;
        }

        // Only a search that found nothing can begin a rest, so only then is its thumbnail kept.
        if (m_Options.WakeDifference > 0)
        {
            if (m_CurrentIsThisPicture)
            {
                (m_Searched, m_Current) = (m_Current, m_Searched);
            }
            else
            {
                Thumbnail(frame, m_Searched);
            }

            m_HasSearched = true;
        }
    }

    public void Dispose()
    {
        m_Small.Dispose();
        m_Gray.Dispose();
    }

    private void Thumbnail(Mat frame, float[] into)
    {
        using (var cv = new CvArrays())
        {
            Cv2.Resize(cv.In(frame), cv.Out(m_Small), new Size(ThumbnailWidth, ThumbnailHeight), 0, 0, InterpolationFlags.Area);
            if (m_Small.Channels() == 1)
            {
                m_Small.CopyTo(m_Gray);
            }
            else
            {
                Cv2.CvtColor(cv.In(m_Small), cv.Out(m_Gray), m_Small.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
            }
        }

        MatBytes.Read(m_Gray, m_Bytes);
        var mean = 0f;
        foreach (var b in m_Bytes)
        {
            mean += b;
        }

        mean /= m_Bytes.Length;
        for (var i = 0; i < m_Bytes.Length; i++)
        {
            into[i] = m_Bytes[i] - mean;
        }
    }

    private static double Difference(float[] a, float[] b)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }

        return sum / a.Length;
    }
}
