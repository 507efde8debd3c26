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
    private float[] m_Previous = new float[ThumbnailWidth * ThumbnailHeight];
    private float[] m_Current = new float[ThumbnailWidth * ThumbnailHeight];
    private bool m_HasPrevious;
    private double m_LastSearch = double.NegativeInfinity;
    private double m_LastPage = double.NegativeInfinity;

    public RestSchedule(TrackerRestOptions options) => m_Options = options;

    /// <summary>The difference from the picture before, worked out for the last picture judged; NaN when it was not.</summary>
    public double LastDifference { get; private set; } = double.NaN;

    /// <summary>True when the recogniser is to read this picture, taken at <paramref name="time"/> on the camera's clock.</summary>
    public bool IsDue(Mat frame, double time)
    {
        LastDifference = double.NaN;
        if (m_Options.IntervalSeconds <= 0)
        {
            return true;
        }

        // Every picture's thumbnail, searched or not, so a rest's first picture has one to compare with.
        var changed = false;
        if (m_Options.WakeDifference > 0)
        {
            Thumbnail(frame, m_Current);
            if (m_HasPrevious)
            {
                LastDifference = Difference(m_Current, m_Previous);
                changed = LastDifference >= m_Options.WakeDifference;
            }

            (m_Previous, m_Current) = (m_Current, m_Previous);
            m_HasPrevious = true;
        }

        // A clock that went back (a video file started again) counts as time gone by.
        return changed || time - m_LastPage < m_Options.LingerSeconds || time - m_LastSearch >= m_Options.IntervalSeconds || time < m_LastSearch;
    }

    /// <summary>The recogniser read the picture taken at <paramref name="time"/> and reported a page in it or not.</summary>
    public void Searched(double time, bool pageReported)
    {
        m_LastSearch = time;
        if (pageReported)
        {
            m_LastPage = time;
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
