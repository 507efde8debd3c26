namespace BenchSupport;

/// <summary>Ranks of measured values, the same way in every bench so their figures compare.</summary>
public static class Statistics
{
    /// <summary>
    /// The value at rank <paramref name="share"/> of the sorted values (nearest rank, so 0.99 of 600
    /// frames is the 595th); NaN for none, so a goal over nothing measured fails instead of passing at 0.
    /// </summary>
    public static double Percentile(IEnumerable<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);
}
