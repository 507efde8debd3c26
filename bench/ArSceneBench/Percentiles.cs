namespace ArSceneBench;

internal static class Percentiles
{
    /// <summary>The value at rank p of the sorted values (nearest rank); NaN for none.</summary>
    public static double Of(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
