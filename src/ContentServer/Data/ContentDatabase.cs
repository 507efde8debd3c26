using System.Globalization;
using Microsoft.Data.Sqlite;

namespace ContentServer.Data;

/// <summary>
/// The server's SQLite file: project hits and analytics events. Every call opens its own connection
/// (the provider pools them), so requests never share one; all SQL takes its values as parameters.
/// </summary>
public sealed class ContentDatabase
{
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS hits (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at TEXT NOT NULL,
            projectid INTEGER NOT NULL,
            platform TEXT,
            version TEXT,
            osfamily TEXT,
            os TEXT,
            deviceid TEXT
        );
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at TEXT NOT NULL,
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            parameter TEXT,
            timestamp TEXT,
            device TEXT
        );
        """;

    private readonly string m_ConnectionString;

    public ContentDatabase(string path)
    {
        FilePath = Path.GetFullPath(path);
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>Creates the file and the tables when they are missing; existing rows stay.</summary>
    public void EnsureSchema()
    {
        var directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<StoredHit> RecentHits(int count)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, projectid, platform, version, osfamily, os, deviceid
            FROM hits ORDER BY id DESC LIMIT $count
            """;
        command.Parameters.AddWithValue("$count", count);
        using var reader = command.ExecuteReader();
        var rows = new List<StoredHit>();
        while (reader.Read())
        {
            rows.Add(new StoredHit(
                reader.GetInt64(0),
                reader.GetString(1),
                reader.GetInt32(2),
                TextOrNull(reader, 3),
                TextOrNull(reader, 4),
                TextOrNull(reader, 5),
                TextOrNull(reader, 6),
                TextOrNull(reader, 7)));
        }

        return rows;
    }

    public IReadOnlyList<StoredAnalyticsEvent> RecentAnalyticsEvents(int count)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT id, received_at, kind, name, parameter, timestamp, device
            FROM analytics_events ORDER BY id DESC LIMIT $count
            """;
        command.Parameters.AddWithValue("$count", count);
        using var reader = command.ExecuteReader();
        var rows = new List<StoredAnalyticsEvent>();
        while (reader.Read())
        {
            rows.Add(new StoredAnalyticsEvent(
                reader.GetInt64(0),
                reader.GetString(1),
                reader.GetString(2),
                reader.GetString(3),
                TextOrNull(reader, 4),
                TextOrNull(reader, 5),
                TextOrNull(reader, 6)));
        }

        return rows;
    }

    public long CountHits() => Count("SELECT COUNT(*) FROM hits");

    public long CountAnalyticsEvents() => Count("SELECT COUNT(*) FROM analytics_events");

    /// <summary>Lets go of the pooled connections, so the file can be deleted or moved.</summary>
    public void ReleaseConnections()
    {
        using var connection = new SqliteConnection(m_ConnectionString);
        SqliteConnection.ClearPool(connection);
    }

    internal async Task AddHitAsync(HitSubmission hit, DateTime receivedAtUtc, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO hits (received_at, projectid, platform, version, osfamily, os, deviceid)
            VALUES ($received_at, $projectid, $platform, $version, $osfamily, $os, $deviceid)
            """;
        command.Parameters.AddWithValue("$received_at", Timestamp(receivedAtUtc));
        command.Parameters.AddWithValue("$projectid", hit.ProjectId);
        command.Parameters.AddWithValue("$platform", (object?)hit.Platform ?? DBNull.Value);
        command.Parameters.AddWithValue("$version", (object?)hit.Version ?? DBNull.Value);
        command.Parameters.AddWithValue("$osfamily", (object?)hit.OsFamily ?? DBNull.Value);
        command.Parameters.AddWithValue("$os", (object?)hit.Os ?? DBNull.Value);
        command.Parameters.AddWithValue("$deviceid", (object?)hit.DeviceId ?? DBNull.Value);
        await command.ExecuteNonQueryAsync(cancellation);
    }

    /// <summary>Stores a whole batch or none of it.</summary>
    internal async Task AddAnalyticsEventsAsync(IReadOnlyList<AnalyticsEventInput> events, DateTime receivedAtUtc, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellation);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO analytics_events (received_at, kind, name, parameter, timestamp, device)
            VALUES ($received_at, $kind, $name, $parameter, $timestamp, $device)
            """;
        var receivedAt = command.Parameters.Add("$received_at", SqliteType.Text);
        var kind = command.Parameters.Add("$kind", SqliteType.Text);
        var name = command.Parameters.Add("$name", SqliteType.Text);
        var parameter = command.Parameters.Add("$parameter", SqliteType.Text);
        var timestamp = command.Parameters.Add("$timestamp", SqliteType.Text);
        var device = command.Parameters.Add("$device", SqliteType.Text);
        foreach (var entry in events)
        {
            receivedAt.Value = Timestamp(receivedAtUtc);
            kind.Value = entry.Kind;
            name.Value = entry.Name;
            parameter.Value = (object?)entry.Parameter ?? DBNull.Value;
            timestamp.Value = (object?)entry.Timestamp ?? DBNull.Value;
            device.Value = (object?)entry.Device ?? DBNull.Value;
            await command.ExecuteNonQueryAsync(cancellation);
        }

        await transaction.CommitAsync(cancellation);
    }

    private long Count(string sql)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(m_ConnectionString);
        connection.Open();
        return connection;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(m_ConnectionString);
        await connection.OpenAsync(cancellation);
        return connection;
    }

    private static string Timestamp(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static string? TextOrNull(SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
