namespace ContentServer.Dashboard;

/// <summary>The sums the dashboard shows, over the hits and analytics events the server stored.</summary>
public interface IDashboardQueries
{
    /// <summary>Downloads per UTC day, project and OS family, oldest day first; from <paramref name="sinceDay"/> (yyyy-MM-dd) on, or all.</summary>
    IReadOnlyList<DownloadCount> DownloadsPerDay(string? sinceDay);

    /// <summary>Views per screen name, most viewed first.</summary>
    IReadOnlyList<NamedCount> Screens();

    /// <summary>Events per name, most frequent first.</summary>
    IReadOnlyList<NamedCount> Events();

    /// <summary>Events that name a show (their parameter) per show and event name; events whose parameter is something else are left out.</summary>
    IReadOnlyList<ShowEventCount> EventsPerShow(IReadOnlyCollection<string> showEvents);
}
