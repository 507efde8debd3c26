using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace ContentServer.Data;

/// <summary>The embedded store: one SQLite file beside the site, needing nothing else on the machine.</summary>
public sealed class SqliteContentDatabase : ContentDatabase
{
    private readonly string m_ConnectionString;

    public SqliteContentDatabase(string path)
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

    protected override DbConnection CreateConnection() => new SqliteConnection(m_ConnectionString);
}
