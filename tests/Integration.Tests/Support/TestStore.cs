using System.Data.Common;
using ContentServer.Hosting;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tests.Shared;

namespace Integration.Tests.Support;

/// <summary>
/// A new, empty store of either kind for a test that starts servers itself: a SQLite file in a
/// temporary folder or a database of its own on the test PostgreSQL server, reachable with plain SQL
/// beside the server.
/// </summary>
internal sealed class TestStore : IDisposable
{
    private readonly string? m_Folder;
    private readonly string? m_PostgresDatabase;

    public TestStore(string kind)
    {
        Kind = kind;
        if (kind == Stores.Postgres)
        {
            PostgresConnectionString = TestPostgres.CreateDatabase(out var name);
            m_PostgresDatabase = name;
        }
        else
        {
            m_Folder = Path.Combine(Path.GetTempPath(), "content-store-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(m_Folder);
            DatabasePath = Path.Combine(m_Folder, "server.db");
        }
    }

    public string Kind { get; }

    public string? DatabasePath { get; }

    public string? PostgresConnectionString { get; }

    /// <summary>Options of a server over <paramref name="site"/> that keeps its tables in this store.</summary>
    public ContentServerOptions Options(string site, string token, string? adminToken = null) => new()
    {
        SiteDirectory = site,
        AccessToken = token,
        AdminToken = adminToken,
        DatabasePath = DatabasePath,
        PostgresConnectionString = PostgresConnectionString,
    };

    public void Execute(string sql)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public long Scalar(string sql)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar());
    }

    public void Dispose()
    {
        if (m_PostgresDatabase is not null)
        {
            NpgsqlConnection.ClearAllPools();
            TestPostgres.DropDatabase(m_PostgresDatabase);
        }

        if (m_Folder is not null)
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    private DbConnection Open()
    {
        DbConnection connection = PostgresConnectionString is { } postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
