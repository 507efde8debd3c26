using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace ContentServer.Data;

/// <summary>
/// The embedded store: one SQLite file beside the site, needing nothing else on the machine. In
/// write-ahead mode reads never wait for a writer, so only writes can meet another process's lock.
/// </summary>
public sealed class SqliteContentDatabase : ContentDatabase
{
    /// <summary>A schema change waits longer for another server's than a request waits for a write.</summary>
    private const int SchemaWaitSeconds = 30;

    private readonly string m_ConnectionString;
    private readonly SemaphoreSlim m_WriteTurn = new(1, 1);

    public SqliteContentDatabase(string path)
    {
        FilePath = Path.GetFullPath(path);
        m_ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,

            // How long a statement retries while another connection holds the write lock.
            DefaultTimeout = WriteWaitSeconds,
        }.ToString();
    }

    public string FilePath { get; }

    public override string Description => "SQLite " + FilePath;

    internal override bool IsPostgres => false;

    public override void ReleaseConnections()
    {
        using var connection = new SqliteConnection(m_ConnectionString);
        SqliteConnection.ClearPool(connection);
    }

    public override void EnsureSchema()
    {
        var directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        base.EnsureSchema();
    }

    internal override void PrepareForSchema(DbConnection connection)
    {
        // The journal mode stays with the file; it cannot change inside a transaction.
        connection.Execute("PRAGMA journal_mode = WAL");
    }

    /// <summary>An immediate transaction takes the file's write lock at once, so a second process waits for it.</summary>
    internal override DbTransaction BeginSchemaTransaction(DbConnection connection) =>
        ((SqliteConnection)connection).BeginTransaction(deferred: false);

    internal override DbConnection OpenForSchema()
    {
        var connection = (SqliteConnection)Open();
        connection.DefaultTimeout = SchemaWaitSeconds;
        return connection;
    }

    protected override SemaphoreSlim WriteTurn => m_WriteTurn;

    protected override DbConnection CreateConnection() => new SqliteConnection(m_ConnectionString);
}
