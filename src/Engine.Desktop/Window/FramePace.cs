using System.Diagnostics;

namespace Engine.Desktop.Window;

/// <summary>The wait between frames, shared by the window host and anything that must pace as it does.</summary>
public static class FramePace
{
    /// <summary>Returns once the monotonic clock reaches <paramref name="due"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static void WaitUntil(long due)
    {
        var left = due - Stopwatch.GetTimestamp();

        // NOTE: a sleep may overshoot by the scheduler's slice; the last half millisecond is spun.
        var spin = Stopwatch.Frequency / 2000;
        if (left > spin)
        {
            Thread.Sleep(TimeSpan.FromTicks((left - spin) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }

        while (Stopwatch.GetTimestamp() < due)
        {
            Thread.SpinWait(20);
        }
    }
}
