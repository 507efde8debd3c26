namespace CatalogueBench;

/// <summary>Frame durations of one run, warm-up left out, and their median and 99th percentile; optionally per phase of the frame.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> m_Milliseconds = [];
    private readonly Dictionary<string, FrameTimes> m_Phases = [];

    public int Count => m_Milliseconds.Count;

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

    /// <summary>The phases measured, in the order they were first seen.</summary>
    public IEnumerable<(string Phase, FrameTimes Times)> Phases => m_Phases.Select(p => (p.Key, p.Value));

    public double Median => Statistics.Percentile(m_Milliseconds, 0.5);

    public double P99 => Statistics.Percentile(m_Milliseconds, 0.99);
}
