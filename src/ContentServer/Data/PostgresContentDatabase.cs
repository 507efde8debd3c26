using System.Data.Common;
using Dapper;
using Npgsql;

namespace ContentServer.Data;

/// <summary>
/// The store at scale: a PostgreSQL database that any number of server nodes share. The connection
/// string is Npgsql's (<c>Host=...;Port=...;Database=...;Username=...</c>); a password is best left to
/// <c>PGPASSFILE</c> or <c>PGPASSWORD</c> rather than a command line.
/// </summary>
public sealed class PostgresContentDatabase : ContentDatabase
{
    /// <summary>The advisory lock that keeps schema changes of nodes starting together apart.</summary>
    private const long SchemaLock = 0x4152_5643_5348; // "ARVCSH"

    private readonly string m_ConnectionString;

    public PostgresContentDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        m_ConnectionString = builder.ConnectionString;
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
    }

    public override string Description { get; }

    internal override bool IsPostgres => true;

    public override void ReleaseConnections()
    {
        using var connection = new NpgsqlConnection(m_ConnectionString);
        NpgsqlConnection.ClearPool(connection);
    }

    internal override DbTransaction BeginSchemaTransaction(DbConnection connection)
    {
        var transaction = connection.BeginTransaction();
        connection.Execute("SELECT pg_advisory_xact_lock(@SchemaLock)", new { SchemaLock }, transaction);
        return transaction;
    }

    protected override DbConnection CreateConnection() => new NpgsqlConnection(m_ConnectionString);
}
