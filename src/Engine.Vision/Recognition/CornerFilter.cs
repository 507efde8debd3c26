using OpenCvSharp;

namespace Engine.Vision.Recognition;

/// <summary>
/// Smooths a page's four corners with a speed-adaptive low-pass filter: heavy smoothing while the
/// page is still (no jitter), light while it moves (no lag). One speed drives all corners so the
/// outline keeps its shape.
/// </summary>
internal sealed class CornerFilter
{
    private const double MinCutoff = 1.0;
    private const double SpeedCoefficient = 0.05;
    private const double SpeedCutoff = 1.0;

    private Point2f[]? m_Value;
    private double m_Speed;
    private double m_Time;

    public void Reset() => m_Value = null;

    public Point2f[] Filter(Point2f[] corners, double time)
    {
        if (m_Value is null || time <= m_Time)
        {
            m_Value = (Point2f[])corners.Clone();
            m_Time = time;
            m_Speed = 0;
            return m_Value;
        }

        var dt = time - m_Time;
        m_Time = time;
        double fastest = 0;
        for (var i = 0; i < 4; i++)
        {
            var dx = corners[i].X - m_Value[i].X;
            var dy = corners[i].Y - m_Value[i].Y;
            fastest = Math.Max(fastest, Math.Sqrt((dx * dx) + (dy * dy)) / dt);
        }

        m_Speed += Alpha(SpeedCutoff, dt) * (fastest - m_Speed);
        var alpha = Alpha(MinCutoff + (SpeedCoefficient * m_Speed), dt);
        var result = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            result[i] = new Point2f(
                (float)(m_Value[i].X + (alpha * (corners[i].X - m_Value[i].X))),
                (float)(m_Value[i].Y + (alpha * (corners[i].Y - m_Value[i].Y))));
        }

        m_Value = result;
        return result;
    }

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + (tau / dt));
    }
}
