/*
 * Makes changes to one app's releases inside a transaction the caller has already opened. Reads
 * and writes share that transaction, so they see each other's effects and become lasting together
 * at Commit. Dispose without Commit rolls them back, and in either case ends by opening the gate
 * to the next change.
 */
using System.Data.Common;
using Dapper;

namespace ContentServer.Releases;

/// <summary>A release change on the server's own store: one transaction on one connection, holding the app's lock.</summary>
internal sealed class DatabaseReleaseChange : IReleaseChange
{
    /// <summary>
    /// An id already recorded keeps its row unchanged, and no error is raised.
    /// </summary>
    private const string Insert = """
        INSERT INTO releases (id, app, app_id, uploaded_at, archive_bytes, files)
        VALUES (@Id, @App, @AppId, @UploadedAt, @ArchiveBytes, @Files)
        ON CONFLICT (id) DO NOTHING
        """;

    /// <summary>Points the release's own app at it; the app comes from the release's row, never from the caller.</summary>
    private const string Point = """
        INSERT INTO current_releases (app, release_id, switched_at)
        SELECT app, id, @SwitchedAt FROM releases WHERE id = @Id AND app = @App
        ON CONFLICT (app) DO UPDATE SET release_id = excluded.release_id, switched_at = excluded.switched_at
        """;

    /// <summary>
    /// The guard sits in the statement itself, so a release that some app points at stays.
    /// </summary>
    private const string Forget = """
        DELETE FROM releases
        WHERE id = @id AND app = @app AND NOT EXISTS (SELECT 1 FROM current_releases WHERE release_id = @id)
        """;

    private readonly DbConnection m_Connection;
    private readonly DbTransaction m_Transaction;
    private readonly string m_App;
    /// <summary>
    /// Null once released, so a second Dispose cannot release it twice.
    /// </summary>
    private SemaphoreSlim? m_Gate;

    /// <summary>
    /// The caller must already hold the gate; this object takes over releasing it and disposing the
    /// other two.
    /// </summary>
    public DatabaseReleaseChange(DbConnection connection, DbTransaction transaction, string app, SemaphoreSlim gate)
    {
        m_Connection = connection;
        m_Transaction = transaction;
        m_App = app;
        m_Gate = gate;
    }

    /// <summary>
    /// Not limited to this app, unlike List.
    /// </summary>
    public ReleaseRecord? Find(string id) =>
        DatabaseReleaseStore.Read(m_Connection, $"SELECT {DatabaseReleaseStore.Columns} FROM releases WHERE id = @id", new { id }, m_Transaction).FirstOrDefault();

    public string? Current() =>
        m_Connection.ExecuteScalar<string?>("SELECT release_id FROM current_releases WHERE app = @m_App", new { m_App }, m_Transaction);

    /// <summary>
    /// Newest first, by the seq column, which Insert leaves to the database.
    /// </summary>
    public IReadOnlyList<ReleaseRecord> List() =>
        DatabaseReleaseStore.Read(m_Connection, $"SELECT {DatabaseReleaseStore.Columns} FROM releases WHERE app = @m_App ORDER BY seq DESC", new { m_App }, m_Transaction);

    public void Add(ReleaseRecord release)
    {
        // The lock covers m_App only, so another app's row must not be written under it.
        if (release.App != m_App)
        {
            throw new InvalidOperationException($"A change of {m_App} cannot record a release of {release.App}.");
        }

        m_Connection.Execute(Insert, release, m_Transaction);
    }

    /// <summary>
    /// False when the id is unknown or another app's: the select yields no row and the pointer
    /// stays.
    /// </summary>
    public bool MakeCurrent(string id, DateTime switchedAtUtc) =>
        m_Connection.Execute(Point, new { Id = id, App = m_App, SwitchedAt = ReleaseTransaction.Text(switchedAtUtc) }, m_Transaction) > 0;

    public bool Remove(string id) => m_Connection.Execute(Forget, new { id, app = m_App }, m_Transaction) > 0;

    public void Commit() => m_Transaction.Commit();

    public void Dispose()
    {
        try
        {
            m_Transaction.Dispose();
            m_Connection.Dispose();
        }
        finally
        {
            // The database's lock went with the transaction; this node's gate goes last.
            Interlocked.Exchange(ref m_Gate, null)?.Release();
        }
    }
}
