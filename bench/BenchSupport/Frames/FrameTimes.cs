using System.Diagnostics;

namespace BenchSupport;

/// <summary>Frame durations of one run, warm-up left out, and their median and 99th percentile; optionally per phase of the frame.</summary>
public sealed class FrameTimes
{
    private readonly List<double> m_Milliseconds = [];
    private readonly Dictionary<string, FrameTimes> m_Phases = [];

    public int Count => m_Milliseconds.Count;

    public double Median => Statistics.Median(m_Milliseconds);

    public double P99 => Statistics.Percentile(m_Milliseconds, 0.99);

    /// <summary>The phases measured, in the order they were first seen.</summary>
    public IEnumerable<(string Phase, FrameTimes Times)> Phases => m_Phases.Select(p => (p.Key, p.Value));

    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="warmUp"/> times untimed and then <paramref name="frames"/>
    /// times timed, back to back. <paramref name="measured"/> sees each timed frame's milliseconds right after
    /// it, to add phases of that frame.
    /// </summary>
    public static FrameTimes Measure(int warmUp, int frames, Action frame, Action<FrameTimes, double>? measured = null)
    {
        var times = new FrameTimes();
        var clock = new Stopwatch();
        for (var i = 0; i < warmUp + frames; i++)
        {
            clock.Restart();
            frame();
            var milliseconds = clock.Elapsed.TotalMilliseconds;
            if (i >= warmUp)
            {
                times.Add(milliseconds);
                measured?.Invoke(times, milliseconds);
            }
        }

        return times;
    }

    public double Percentile(double share) => Statistics.Percentile(m_Milliseconds, share);

    public void Add(double milliseconds) => m_Milliseconds.Add(milliseconds);

    public void AddPhase(string phase, double milliseconds)
    {
        if (!m_Phases.TryGetValue(phase, out var times))
        {
            times = new FrameTimes();
            m_Phases[phase] = times;
        }

        times.Add(milliseconds);
    }

    /// <summary>Adds a separate run's frames as a phase, to print it beside this run's phases.</summary>
    public void AddPhase(string phase, FrameTimes run)
    {
        foreach (var milliseconds in run.m_Milliseconds)
        {
            AddPhase(phase, milliseconds);
        }
    }
}
