using System.Diagnostics;

namespace Engine.Vision.Sources;

/// <summary>Holds a file-backed source to its frame rate, as a camera would deliver.</summary>
internal sealed class FramePacer(double framesPerSecond)
{
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private readonly double m_Interval = 1.0 / (framesPerSecond > 0 && double.IsFinite(framesPerSecond) ? framesPerSecond : 30);
    private double m_Next;

    /// <summary>Sleeps until the next frame is due and returns its time.</summary>
    public double WaitForNext()
    {
        var now = m_Clock.Elapsed.TotalSeconds;
        if (m_Next > now)
        {
            Thread.Sleep(TimeSpan.FromSeconds(m_Next - now));
        }
        else if (now - m_Next > m_Interval * 4)
        {
            // Fell far behind (a slow machine, a debugger): carry on from now rather than racing to catch up.
            m_Next = now;
        }

        var time = m_Next;
        m_Next += m_Interval;
        return time;
    }
}
