using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using ContentServer.Data;
using Dapper;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Releases;

/// <summary>
/// The release bookkeeping in the server's own store, beside hits and analytics events: the same SQL
/// on SQLite and PostgreSQL, so nodes sharing one PostgreSQL database share one current release.
/// </summary>
public sealed class DatabaseReleaseStore : IReleaseStore
{
    internal const string Columns = "id, app, app_id, uploaded_at, archive_bytes, files";

    /// <summary>A change waits this long for another one of the same app; changes take milliseconds, so only a stuck one is waited out.</summary>
    private static readonly TimeSpan s_LockWait = TimeSpan.FromSeconds(15);

    private readonly ContentDatabase m_Database;

    /// <summary>One gate per app, so changes of one node queue here instead of polling the database's lock.</summary>
    private readonly ConcurrentDictionary<string, SemaphoreSlim> m_Gates = new(StringComparer.Ordinal);

    public DatabaseReleaseStore(ContentDatabase database)
    {
        m_Database = database;
    }

    /// <summary>The tables are part of the store's versioned schema.</summary>
    public void EnsureSchema() => m_Database.EnsureSchema();

    public IReadOnlyList<ReleaseRecord> List()
    {
        using var connection = m_Database.Open();
        // Order follows seq, not the timestamp; ReleasePruner relies on it to find the oldest
        // releases at the end.
        return Read(connection, $"SELECT {Columns} FROM releases ORDER BY seq DESC", null);
    }

    public ReleaseRecord? Find(string id)
    {
        using var connection = m_Database.Open();
        return Read(connection, $"SELECT {Columns} FROM releases WHERE id = @id", new { id }).FirstOrDefault();
    }

    public IReadOnlyDictionary<string, string> Current()
    {
        using var connection = m_Database.Open();
        using var reader = connection.ExecuteReader("SELECT app, release_id FROM current_releases");
        // Each call builds a new dictionary, and AppDirectory compares it by reference, so a fresh
        // read makes it rebuild its list even when the rows are equal.
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            current[reader.GetString(0)] = reader.GetString(1);
        }

        return current;
    }

    public IReleaseChange BeginChange(string app)
    {
        var gate = m_Gates.GetOrAdd(app, _ => new SemaphoreSlim(1, 1));
        if (!gate.Wait(s_LockWait))
        {
            throw Busy();
        }

        DbConnection? connection = null;
        try
        {
            connection = m_Database.Open();
            var transaction = ReleaseTransaction.Begin(m_Database, connection, app, s_LockWait);
            return new DatabaseReleaseChange(connection, transaction, app, gate);
        }
        catch (Exception ex)
        {
            connection?.Dispose();
            gate.Release();
            if (ReleaseTransaction.IsBusy(ex))
            {
                throw Busy();
            }

            throw;
        }
    }

    internal static List<ReleaseRecord> Read(DbConnection connection, string sql, object? parameters, DbTransaction? transaction = null)
    {
        // NOTE: read by hand: SQLite gives every integer as 64 bits, PostgreSQL each at its column's width.
        using var reader = connection.ExecuteReader(sql, parameters, transaction);
        var rows = new List<ReleaseRecord>();
        while (reader.Read())
        {
            rows.Add(new ReleaseRecord(
                reader.GetString(0),
                reader.GetString(1),
                Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture),
                reader.GetString(3),
                Convert.ToInt64(reader.GetValue(4), CultureInfo.InvariantCulture),
                Convert.ToInt32(reader.GetValue(5), CultureInfo.InvariantCulture)));
        }

        return rows;
    }

    private static ReleaseRejectedException Busy() =>
        new("Another publish or rollback of this app is still in progress; try again in a moment.", StatusCodes.Status503ServiceUnavailable);
}
