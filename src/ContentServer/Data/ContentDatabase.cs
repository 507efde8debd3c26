using System.Data.Common;
using System.Globalization;
using Dapper;

namespace ContentServer.Data;

/// <summary>
/// The server's store: project hits and analytics events, in a SQLite file or on a PostgreSQL server.
/// Both engines run the same SQL (parameters written <c>@Name</c>, <c>ON CONFLICT</c>, timestamps as
/// ISO 8601 text in UTC, which sort and cut into days the same way on both); only the table
/// definitions differ, in <see cref="ContentSchema"/>. Every call takes its own pooled connection,
/// so requests never share one, and the server keeps nothing in memory between requests: any number
/// of nodes can write to one PostgreSQL database. A write waits a few seconds at most for a lock, a
/// connection or an answer (<see cref="WriteWaitSeconds"/>) and then fails with an exception that
/// <see cref="StoreFault.Of"/> names, so a device is told to send again instead of being held.
/// </summary>
public abstract class ContentDatabase
{
    /// <summary>The longest submission name a client may send, and the characters it may use (visible ASCII).</summary>
    public const int MaxSubmissionIdLength = 128;

    /// <summary>The longest a write waits for the database's lock, a connection or its answer before it gives up.</summary>
    public const int WriteWaitSeconds = 3;

    /// <summary>The longest a write waits for its turn among this server's own writes (see <see cref="WriteTurn"/>).</summary>
    private static readonly TimeSpan s_TurnWait = TimeSpan.FromSeconds(4);

    private const string InsertHit = """
        INSERT INTO hits (received_at, projectid, platform, version, osfamily, os, deviceid, submission_id)
        VALUES (@ReceivedAt, @ProjectId, @Platform, @Version, @OsFamily, @Os, @DeviceId, @SubmissionId)
        ON CONFLICT (submission_id) DO NOTHING
        """;

    private const string ClaimBatch = """
        INSERT INTO analytics_batches (submission_id, received_at) VALUES (@SubmissionId, @ReceivedAt)
        ON CONFLICT (submission_id) DO NOTHING
        """;

    private const string InsertEvent = """
        INSERT INTO analytics_events (received_at, kind, name, parameter, timestamp, device)
        VALUES (@ReceivedAt, @Kind, @Name, @Parameter, @Timestamp, @Device)
        """;

    /// <summary>Which store this is, for log lines and errors: never a password.</summary>
    public abstract string Description { get; }

    internal abstract bool IsPostgres { get; }

    /// <summary>The schema version the database is at now.</summary>
    public int SchemaVersion
    {
        get
        {
            using var connection = Open();
            return ContentSchema.Read(connection);
        }
    }

    /// <summary>The schema version this server writes.</summary>
    public static int LatestSchemaVersion => ContentSchema.Latest;

    /// <summary>Creates what is missing and brings the tables to this server's schema; rows stay.</summary>
    /// <exception cref="SchemaTooNewException">A newer server has upgraded the database.</exception>
    public virtual void EnsureSchema() => ContentSchema.Apply(this);

    public IReadOnlyList<StoredHit> RecentHits(int count)
    {
        using var connection = Open();
        using var reader = connection.ExecuteReader("""
            SELECT id, received_at, projectid, platform, version, osfamily, os, deviceid
            FROM hits ORDER BY id DESC LIMIT @count
            """, new { count });
        var rows = new List<StoredHit>();
        while (reader.Read())
        {
            rows.Add(new StoredHit(
                reader.GetInt64(0),
                reader.GetString(1),
                Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture),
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
        using var reader = connection.ExecuteReader("""
            SELECT id, received_at, kind, name, parameter, timestamp, device
            FROM analytics_events ORDER BY id DESC LIMIT @count
            """, new { count });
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

    /// <summary>Lets go of the pooled connections (the file can be deleted, the server database dropped).</summary>
    public abstract void ReleaseConnections();

    /// <summary>
    /// A new open connection of this store, for the server's other tables: they are added as further
    /// <see cref="ContentSchema"/> steps and reached through this, with the same SQL on both engines.
    /// </summary>
    internal DbConnection Open()
    {
        var connection = CreateConnection();
        connection.Open();
        return connection;
    }

    internal async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = CreateConnection();
        await connection.OpenAsync(cancellation);
        return connection;
    }

    /// <summary>Whatever the engine needs set outside a transaction before the schema is applied.</summary>
    internal virtual void PrepareForSchema(DbConnection connection)
    {
    }

    /// <summary>A transaction that no other node's schema transaction runs beside.</summary>
    internal abstract DbTransaction BeginSchemaTransaction(DbConnection connection);

    /// <summary>Stores the hit; false when a hit of the same submission name was stored before.</summary>
    internal async Task<bool> AddHitAsync(HitSubmission hit, DateTime receivedAtUtc, string? submissionId, CancellationToken cancellation)
    {
        using var turn = await TakeWriteTurnAsync(cancellation);
        await using var connection = await OpenAsync(cancellation);
        var stored = await connection.ExecuteAsync(new CommandDefinition(InsertHit, new
        {
            ReceivedAt = Timestamp(receivedAtUtc),
            hit.ProjectId,
            hit.Platform,
            hit.Version,
            hit.OsFamily,
            hit.Os,
            hit.DeviceId,
            SubmissionId = submissionId,
        }, commandTimeout: WriteWaitSeconds, cancellationToken: cancellation));
        return stored == 1;
    }

    /// <summary>
    /// Stores a whole batch or none of it; false when a batch of the same submission name was stored
    /// before (then nothing is stored again).
    /// </summary>
    internal async Task<bool> AddAnalyticsEventsAsync(IReadOnlyList<AnalyticsEventInput> events, DateTime receivedAtUtc, string? submissionId, CancellationToken cancellation)
    {
        var receivedAt = Timestamp(receivedAtUtc);
        using var turn = await TakeWriteTurnAsync(cancellation);
        await using var connection = await OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);

        // NOTE: a second node storing the same batch at the same moment waits here for the first
        // one's commit and then finds the name taken.
        if (submissionId is not null
            && await connection.ExecuteAsync(new CommandDefinition(ClaimBatch, new { SubmissionId = submissionId, ReceivedAt = receivedAt }, transaction, WriteWaitSeconds, cancellationToken: cancellation)) == 0)
        {
            return false;
        }

        await connection.ExecuteAsync(new CommandDefinition(InsertEvent, events.Select(e => new
        {
            ReceivedAt = receivedAt,
            e.Kind,
            e.Name,
            e.Parameter,
            e.Timestamp,
            e.Device,
        }), transaction, WriteWaitSeconds, cancellationToken: cancellation));
        await transaction.CommitAsync(cancellation);
        return true;
    }

    protected abstract DbConnection CreateConnection();

    /// <summary>
    /// Null where the engine takes any number of writers at once; otherwise the one turn this server's
    /// writes take one after the other. NOTE: a SQLite write waiting for another process's lock sleeps
    /// on its thread, so without the turn every waiting hit would hold a pool thread and a held lock would
    /// starve the reads and the storage files; in turn, the waiting ones wait without a thread.
    /// </summary>
    protected virtual SemaphoreSlim? WriteTurn => null;

    /// <summary>A new open connection for changing the schema, which may take longer than a request's wait.</summary>
    internal virtual DbConnection OpenForSchema() => Open();

    private async Task<IDisposable?> TakeWriteTurnAsync(CancellationToken cancellation)
    {
        if (WriteTurn is not { } turn)
        {
            return null;
        }

        if (!await turn.WaitAsync(s_TurnWait, cancellation))
        {
            throw new StoreUnavailableException(StoreFault.Busy, $"A write waited {s_TurnWait.TotalSeconds:0} s for the writes ahead of it.");
        }

        return new TurnRelease(turn);
    }

    private long Count(string sql)
    {
        using var connection = Open();
        return connection.ExecuteScalar<long>(sql);
    }

    private static string Timestamp(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    private static string? TextOrNull(System.Data.IDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    private sealed class TurnRelease(SemaphoreSlim turn) : IDisposable
    {
        private SemaphoreSlim? m_Turn = turn;

        public void Dispose() => Interlocked.Exchange(ref m_Turn, null)?.Release();
    }
}
