namespace CatalogueBench;

/// <summary>Frame durations of one run, warm-up left out, and their median and 99th percentile.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> m_Milliseconds = [];

    public int Count => m_Milliseconds.Count;

    public void Add(double milliseconds) => m_Milliseconds.Add(milliseconds);

    public double Median => Statistics.Percentile(m_Milliseconds, 0.5);

    public double P99 => Statistics.Percentile(m_Milliseconds, 0.99);
}
