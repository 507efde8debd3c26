/*
 * Keeps one row per uploaded release in one table and, in a second, one row per app naming the
 * release it serves now. EnsureSchema has to have run on the database file before any other
 * method, since they all query these tables directly. Each method opens its own connection, so
 * calls share only the connection string. Both writing methods move an app's pointer through
 * Point, inside a transaction they commit themselves; List and Find share Read and its column
 * order.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace ContentServer.Releases;

/// <summary>The release bookkeeping in the server's SQLite file, beside hits and analytics events.</summary>
public sealed class SqliteReleaseStore : IReleaseStore
{
    /// <summary>
    /// The primary key on current_releases.app is what limits an app to one current release, and
    /// Point's upsert relies on it. IF NOT EXISTS leaves an existing table as it is, so a column
    /// added here does not reach a database that already has the table.
    /// </summary>
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS releases (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            id TEXT NOT NULL UNIQUE,
            app TEXT NOT NULL,
            app_id INTEGER NOT NULL,
            uploaded_at TEXT NOT NULL,
            archive_bytes INTEGER NOT NULL,
            files INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS current_releases (
            app TEXT PRIMARY KEY,
            release_id TEXT NOT NULL REFERENCES releases (id),
            switched_at TEXT NOT NULL
        );
        """;

    private readonly string m_ConnectionString;

    public SqliteReleaseStore(string databasePath)
    {
        // The full path is fixed here, so a later change of working directory cannot lead to
        // another file. The mode creates a missing file, but not a missing folder.
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(databasePath),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public void EnsureSchema()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = Schema;
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<ReleaseRecord> List()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Sorting by seq gives newest first by insertion, whatever the uploaded_at text says.
        command.CommandText = "SELECT id, app, app_id, uploaded_at, archive_bytes, files FROM releases ORDER BY seq DESC";
        return Read(command);
    }

    public ReleaseRecord? Find(string id)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, app, app_id, uploaded_at, archive_bytes, files FROM releases WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        // The id column is unique, so there is one row or none; none gives null.
        return Read(command).FirstOrDefault();
    }

    public IReadOnlyDictionary<string, string> Current()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT app, release_id FROM current_releases";
        using var reader = command.ExecuteReader();
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            current[reader.GetString(0)] = reader.GetString(1);
        }

        return current;
    }

    /// <summary>
    /// Adds the release and points its app at it as one step: if either statement throws, disposing
    /// the uncommitted transaction undoes both. For an id already stored, the old row stays whole,
    /// with its first upload time and place in the list, and only the pointer moves. After uploads
    /// A, B, A, List gives B, A while A is current.
    /// </summary>
    public void AddAndMakeCurrent(ReleaseRecord release, DateTime switchedAtUtc)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO releases (id, app, app_id, uploaded_at, archive_bytes, files)
                VALUES ($id, $app, $app_id, $uploaded_at, $archive_bytes, $files)
                ON CONFLICT (id) DO NOTHING
                """;
            insert.Parameters.AddWithValue("$id", release.Id);
            insert.Parameters.AddWithValue("$app", release.App);
            insert.Parameters.AddWithValue("$app_id", release.AppId);
            insert.Parameters.AddWithValue("$uploaded_at", release.UploadedAt);
            insert.Parameters.AddWithValue("$archive_bytes", release.ArchiveBytes);
            insert.Parameters.AddWithValue("$files", release.Files);
            insert.ExecuteNonQuery();
        }

        Point(connection, transaction, release.Id, switchedAtUtc);
        transaction.Commit();
    }

    /// <summary>
    /// False means no release has this id; the commit then has nothing to write and the app keeps
    /// its current release.
    /// </summary>
    public bool MakeCurrent(string id, DateTime switchedAtUtc)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var pointed = Point(connection, transaction, id, switchedAtUtc);
        transaction.Commit();
        return pointed;
    }

    /// <summary>Points the release's own app at it; the app comes from the release's row, never from the caller.</summary>
    private static bool Point(SqliteConnection connection, SqliteTransaction transaction, string id, DateTime switchedAtUtc)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // An unknown id selects no row, so nothing is inserted. A known one inserts its app's
        // first pointer or, on conflict, overwrites the existing one. SQLite also needs the WHERE
        // here: without it, ON after a SELECT's table would be parsed as a join condition.
        command.CommandText = """
            INSERT INTO current_releases (app, release_id, switched_at)
            SELECT app, id, $switched_at FROM releases WHERE id = $id
            ON CONFLICT (app) DO UPDATE SET release_id = excluded.release_id, switched_at = excluded.switched_at
            """;
        command.Parameters.AddWithValue("$id", id);
        // ToUniversalTime treats a DateTime of unspecified kind as local time, so callers should
        // pass a UTC kind. The "O" form has a fixed width, so these texts sort in time order.
        command.Parameters.AddWithValue("$switched_at", switchedAtUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        // An overwrite counts as a changed row even when the release was already current, so
        // repeating a switch still returns true.
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Columns are taken by position: each query passed in must select id, app, app_id,
    /// uploaded_at, archive_bytes, files in that order. The rows are copied into a list, so the
    /// result outlives the connection.
    /// </summary>
    private static List<ReleaseRecord> Read(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        var rows = new List<ReleaseRecord>();
        while (reader.Read())
        {
            rows.Add(new ReleaseRecord(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt32(5)));
        }

        return rows;
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(m_ConnectionString);
        connection.Open();
        return connection;
    }
}
