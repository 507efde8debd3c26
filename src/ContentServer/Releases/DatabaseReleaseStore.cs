/*
 * Reads and writes two tables through Dapper: releases, with a row for each recorded release, and
 * current_releases, which points an app at the release it serves. Each query or write opens its
 * own connection and disposes it on return, so the only state here is the database handle; the
 * tables must exist before the first call. Conditions on writes sit in the SQL itself, and
 * MakeCurrent and Remove turn the affected-row count into their answer.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using ContentServer.Data;
using Dapper;

namespace ContentServer.Releases;

/// <summary>
/// The release bookkeeping in the server's own store, beside hits and analytics events: the same SQL
/// on SQLite and PostgreSQL, so nodes sharing one PostgreSQL database share one current release.
/// </summary>
public sealed class DatabaseReleaseStore : IReleaseStore
{
    /// <summary>
    /// Read takes these columns by position, so a change of order here must be made there too.
    /// </summary>
    private const string Columns = "id, app, app_id, uploaded_at, archive_bytes, files";

    /// <summary>
    /// An id already recorded keeps its whole first row, uploaded_at and seq included.
    /// </summary>
    private const string Insert = """
        INSERT INTO releases (id, app, app_id, uploaded_at, archive_bytes, files)
        VALUES (@Id, @App, @AppId, @UploadedAt, @ArchiveBytes, @Files)
        ON CONFLICT (id) DO NOTHING
        """;

    /// <summary>Points the release's own app at it; the app comes from the release's row, never from the caller.</summary>
    private const string Point = """
        INSERT INTO current_releases (app, release_id, switched_at)
        SELECT app, id, @SwitchedAt FROM releases WHERE id = @Id
        ON CONFLICT (app) DO UPDATE SET release_id = excluded.release_id, switched_at = excluded.switched_at
        """;

    /// <summary>
    /// Matches no row both for an unknown id and for one still pointed at, so Remove answers false
    /// to either.
    /// </summary>
    private const string Forget = """
        DELETE FROM releases
        WHERE id = @id AND NOT EXISTS (SELECT 1 FROM current_releases WHERE release_id = @id)
        """;

    private readonly ContentDatabase m_Database;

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

    public void AddAndMakeCurrent(ReleaseRecord release, DateTime switchedAtUtc)
    {
        using var connection = m_Database.Open();
        using var transaction = connection.BeginTransaction();
        // Must run before the pointer is set, because Point selects the app from this row. For a
        // repeated id this inserts 0 rows, yet the pointer still moves; an exception before Commit
        // rolls both back.
        connection.Execute(Insert, release, transaction);
        MakeCurrent(connection, transaction, release.Id, switchedAtUtc);
        transaction.Commit();
    }

    public bool MakeCurrent(string id, DateTime switchedAtUtc)
    {
        using var connection = m_Database.Open();
        using var transaction = connection.BeginTransaction();
        var pointed = MakeCurrent(connection, transaction, id, switchedAtUtc);
        transaction.Commit();
        return pointed;
    }

    public bool Remove(string id)
    {
        using var connection = m_Database.Open();
        return connection.Execute(Forget, new { id }) > 0;
    }

    /// <summary>
    /// Gives 1 row even when the app already points at this release, and 0 when the id is not
    /// recorded, since the SELECT then yields nothing.
    /// </summary>
    private static bool MakeCurrent(DbConnection connection, DbTransaction transaction, string id, DateTime switchedAtUtc) =>
        connection.Execute(Point, new { Id = id, SwitchedAt = switchedAtUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture) }, transaction) > 0;

    private static List<ReleaseRecord> Read(DbConnection connection, string sql, object? parameters)
    {
        // NOTE: read by hand: SQLite gives every integer as 64 bits, PostgreSQL each at its column's width.
        using var reader = connection.ExecuteReader(sql, parameters);
        // Filled completely before returning, as callers dispose the connection straight
        // afterwards.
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
}
