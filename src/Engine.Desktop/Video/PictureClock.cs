using System.Diagnostics;

namespace Engine.Desktop.Video;

/// <summary>
/// The time pictures are due by: it starts when the first picture is shown, stops while the stream is
/// paused, and is set back when a picture comes too late, so a stall does not end in a rush.
/// </summary>
internal sealed class PictureClock
{
    /// <summary>A picture later than this is shown and the clock is set back to it.</summary>
    private const double LateLimitSeconds = 0.25;

    private readonly Stopwatch m_Clock = new();
    private double m_Shift;

    public bool Started { get; private set; }

    /// <summary>Seconds since the first picture was shown, not counting pauses and stalls.</summary>
    public double Now => m_Clock.Elapsed.TotalSeconds + m_Shift;

    public void Start()
    {
        Started = true;
        m_Clock.Start();
    }

    public void Pause() => m_Clock.Stop();

    public void Resume()
    {
        if (Started)
        {
            m_Clock.Start();
        }
    }

    /// <summary>Told that a picture due at <paramref name="due"/> is shown at <paramref name="now"/>.</summary>
    public void Shown(double due, double now)
    {
        if (now - due > LateLimitSeconds)
        {
            m_Shift -= now - due;
        }
    }
}
