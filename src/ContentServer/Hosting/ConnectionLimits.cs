namespace ContentServer.Hosting;

/// <summary>
/// How many connections the server holds at once: below the descriptor limit, with room left for the
/// store, the site's files and the runtime. A connection past the limit is closed as it is accepted, so
/// a client that opens idle connections by the thousand is refused while the node keeps serving.
/// </summary>
internal sealed record ConnectionLimits(long Connections, long Upgraded)
{
    /// <summary>Descriptors kept free beside those already open: a quarter of what is left, at least this many.</summary>
    public const long MinReserve = 64;

    /// <summary>
    /// Limits from the process's descriptor limit and what it holds open already (assemblies, the store,
    /// the runtime's own), or from an operator's own connection count; null leaves the server unbounded.
    /// </summary>
    public static ConnectionLimits? For(long? descriptors, long openNow, int? configured)
    {
        if (configured is { } count)
        {
            return Split(count);
        }

        if (descriptors is not { } limit)
        {
            return null;
        }

        var free = limit - openNow;
        return Split(Math.Max(1, free - Math.Max(MinReserve, free / 4)));
    }

    /// <summary>
    /// NOTE: Kestrel stops counting a connection against the first limit once it is upgraded (the
    /// server offers no upgrade, but a request may ask), so the budget is shared between the two.
    /// </summary>
    private static ConnectionLimits Split(long budget)
    {
        var upgraded = Math.Max(1, budget / 16);
        return new ConnectionLimits(Math.Max(1, budget - upgraded), upgraded);
    }
}
