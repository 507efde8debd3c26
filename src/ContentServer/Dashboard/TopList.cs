namespace ContentServer.Dashboard;

/// <summary>
/// The first few of a list by count, and what the rest add up to. Devices choose the names the
/// dashboard lists, so no list on the page may grow with them; the CSV export keeps every row.
/// </summary>
internal sealed record TopList<T>(IReadOnlyList<T> Top, int RestCount, long RestSum)
{
    /// <summary>The <paramref name="max"/> largest by <paramref name="count"/> (ties in the given order); all of them when there are no more.</summary>
    public static TopList<T> Of(IEnumerable<T> items, Func<T, long> count, int max)
    {
        var ordered = items.OrderByDescending(count).ToList();
        if (ordered.Count <= max)
        {
            return new TopList<T>(ordered, 0, 0);
        }

        var rest = ordered.Skip(max).ToList();
        return new TopList<T>(ordered.Take(max).ToList(), rest.Count, rest.Sum(count));
    }
}
