/*
 * Answers the dashboard's four questions with grouped counts over the hits and analytics_events
 * tables of one SQLite file. Each public method supplies SQL, a step that binds parameters and a
 * function that turns a row into a record, and Query runs them on a connection of its own. The
 * only state kept is the connection string, so calls share no open connection.
 */
using Microsoft.Data.Sqlite;

namespace ContentServer.Dashboard;

/// <summary>The dashboard's sums from the server's SQLite file.</summary>
public sealed class SqliteDashboardQueries : IDashboardQueries
{
    private readonly string m_ConnectionString;

    public SqliteDashboardQueries(string databasePath)
    {
        // ReadWrite does not create a missing file, so opening fails until the database exists.
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(databasePath),
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
        }.ToString();
    }

    /// <summary>
    /// The day itself is included: "2024-05-01" is a prefix of "2024-05-01T08:00", and a prefix
    /// sorts before the longer text.
    /// </summary>
    public IReadOnlyList<DownloadCount> DownloadsPerDay(string? sinceDay)
    {
        // received_at is ISO 8601 UTC text, so its first ten characters are the day and text order is time order.
        return Query(
            """
            SELECT substr(received_at, 1, 10) AS day, projectid, COALESCE(osfamily, ''), COUNT(*)
            FROM hits WHERE received_at >= $since
            GROUP BY day, projectid, COALESCE(osfamily, '') ORDER BY day, projectid, 3
            """,
            command => command.Parameters.AddWithValue("$since", sinceDay ?? string.Empty),
            reader => new DownloadCount(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt64(3)));
    }

    public IReadOnlyList<NamedCount> Screens() => Named("screen");

    public IReadOnlyList<NamedCount> Events() => Named("event");

    public IReadOnlyList<ShowEventCount> EventsPerShow(IReadOnlyCollection<string> showEvents)
    {
        var names = showEvents.ToList();
        // Two names give "$n0, $n1"; the names themselves travel as parameters, bound below under
        // the same indexes. With no names the list is empty, which SQLite accepts and matches to
        // no row.
        var placeholders = string.Join(", ", names.Select((_, i) => "$n" + i));
        return Query(
            $"""
            SELECT parameter, name, COUNT(*) FROM analytics_events
            WHERE kind = 'event' AND parameter IS NOT NULL AND name IN ({placeholders})
            GROUP BY parameter, name ORDER BY parameter, name
            """,
            command =>
            {
                for (var i = 0; i < names.Count; i++)
                {
                    command.Parameters.AddWithValue("$n" + i, names[i]);
                }
            },
            reader => new ShowEventCount(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
    }

    private List<NamedCount> Named(string kind) => Query(
        "SELECT name, COUNT(*) AS n FROM analytics_events WHERE kind = $kind GROUP BY name ORDER BY n DESC, name",
        command => command.Parameters.AddWithValue("$kind", kind),
        reader => new NamedCount(reader.GetString(0), reader.GetInt64(1)));

    /// <summary>
    /// Binding must come before ExecuteReader. Rows are copied into a list because the reader and
    /// connection are disposed on return.
    /// </summary>
    private List<T> Query<T>(string sql, Action<SqliteCommand> bind, Func<SqliteDataReader, T> read)
    {
        using var connection = new SqliteConnection(m_ConnectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        bind(command);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }

        return rows;
    }
}
