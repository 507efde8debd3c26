using System.Globalization;
using ContentServer.Data;
using Dapper;

namespace ContentServer.Dashboard;

/// <summary>The dashboard's sums from the server's own store, the same SQL on SQLite and PostgreSQL.</summary>
public sealed class DatabaseDashboardQueries : IDashboardQueries
{
    private readonly ContentDatabase m_Database;

    public DatabaseDashboardQueries(ContentDatabase database)
    {
        m_Database = database;
    }

    public IReadOnlyList<DownloadCount> DownloadsPerDay(string? sinceDay)
    {
        // received_at is ISO 8601 UTC text on both engines, so its first ten characters are the UTC day
        // and text order is time order.
        return Query(
            """
            SELECT substr(received_at, 1, 10) AS day, projectid, COALESCE(osfamily, '') AS osfamily, COUNT(*)
            FROM hits WHERE received_at >= @since
            GROUP BY substr(received_at, 1, 10), projectid, COALESCE(osfamily, '') ORDER BY 1, 2, 3
            """,
            new { since = sinceDay ?? string.Empty },
            reader => new DownloadCount(reader.GetString(0), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture), reader.GetString(2), Convert.ToInt64(reader.GetValue(3), CultureInfo.InvariantCulture)));
    }

    public IReadOnlyList<NamedCount> Screens() => Named("screen");

    public IReadOnlyList<NamedCount> Events() => Named("event");

    public IReadOnlyList<ShowEventCount> EventsPerShow(IReadOnlyCollection<string> showEvents)
    {
        if (showEvents.Count == 0)
        {
            return [];
        }

        // NOTE: one parameter per name rather than a list: Dapper hands PostgreSQL a list as one array,
        // which "IN" does not take, and SQLite has no arrays.
        var names = new DynamicParameters();
        var placeholders = string.Join(", ", showEvents.Select((name, i) =>
        {
            names.Add("n" + i.ToString(CultureInfo.InvariantCulture), name);
            return "@n" + i.ToString(CultureInfo.InvariantCulture);
        }));
        return Query(
            $"""
            SELECT parameter, name, COUNT(*) FROM analytics_events
            WHERE kind = 'event' AND parameter IS NOT NULL AND name IN ({placeholders})
            GROUP BY parameter, name ORDER BY parameter, name
            """,
            names,
            reader => new ShowEventCount(reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture)));
    }

    private List<NamedCount> Named(string kind) => Query(
        "SELECT name, COUNT(*) AS n FROM analytics_events WHERE kind = @kind GROUP BY name ORDER BY n DESC, name",
        new { kind },
        reader => new NamedCount(reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)));

    private List<T> Query<T>(string sql, object parameters, Func<System.Data.IDataReader, T> read)
    {
        using var connection = m_Database.Open();
        using var reader = connection.ExecuteReader(sql, parameters);
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }

        return rows;
    }
}
