namespace ContentTool.Pages;

/// <summary>Runs a job per page side by side; when some fail, the failure of the first page in order is the one thrown.</summary>
internal static class PageWork
{
    public static TResult[] ForEach<TItem, TResult>(IReadOnlyList<TItem> items, Func<TItem, TResult> job)
    {
        var results = new TResult[items.Count];
        var failures = new Exception?[items.Count];
        Parallel.For(0, items.Count, i =>
        {
            try
            {
                results[i] = job(items[i]);
            }
            catch (Exception ex)
            {
                failures[i] = ex;
            }
        });

        if (failures.FirstOrDefault(f => f is not null) is { } first)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }

        return results;
    }
}
