namespace UiBench;

/// <summary>Frame durations of one run, warm-up left out, and their median and 99th percentile.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> m_Milliseconds = [];

    public void Add(double milliseconds) => m_Milliseconds.Add(milliseconds);

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    private double Percentile(double p)
    {
        var sorted = m_Milliseconds.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
