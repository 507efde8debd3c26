namespace CatalogueBench;

internal static class Statistics
{
    /// <summary>The value at rank p of the sorted values (nearest rank); 0 for none.</summary>
    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);
}
