using System.Data.Common;
using Dapper;
using Npgsql;

namespace ContentServer.Data;

/// <summary>
/// The store at scale: a PostgreSQL database that any number of server nodes share. The connection
/// string is Npgsql's (<c>Host=...;Port=...;Database=...;Username=...</c>); a password is best left to
/// <c>PGPASSFILE</c> or <c>PGPASSWORD</c> rather than a command line. The server sets the string's
/// time-outs and pool size itself: a stopped or frozen server, or a full pool, costs a request a few
/// seconds at most, and the pool of every node together stays below the server's connection limit.
/// </summary>
public sealed class PostgresContentDatabase : ContentDatabase
{
    /// <summary>Connections one node opens at most unless told otherwise: five nodes stay below PostgreSQL's usual limit of 100.</summary>
    public const int DefaultPoolSize = 20;

    /// <summary>The advisory lock that keeps schema changes of nodes starting together apart.</summary>
    private const long SchemaLock = 0x4152_5643_5348; // "ARVCSH"

    /// <summary>Seconds to connect, or to wait for a free connection of the pool.</summary>
    private const int ConnectSeconds = 3;

    /// <summary>Seconds any statement may take: the dashboard's sums as much as the rest.</summary>
    private const int StatementSeconds = 5;

    /// <summary>Milliseconds to wait for the server to confirm a cancelled statement before the connection is dropped.</summary>
    private const int CancelMilliseconds = 1000;

    /// <summary>A schema change may rewrite a large table.</summary>
    private const int SchemaStatementSeconds = 600;

    private readonly string m_ConnectionString;
    private readonly string m_SchemaConnectionString;

    public PostgresContentDatabase(string connectionString, int poolSize = DefaultPoolSize)
    {
        if (poolSize < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(poolSize), poolSize, "The pool needs room for at least one connection.");
        }

        var builder = new NpgsqlConnectionStringBuilder(connectionString)
        {
            MaxPoolSize = poolSize,
            MinPoolSize = 0,
            Timeout = ConnectSeconds,
            CommandTimeout = StatementSeconds,
            CancellationTimeout = CancelMilliseconds,
        };
        m_ConnectionString = builder.ConnectionString;
        PoolSize = poolSize;

        // Outside the pool: a schema change, once at start, never takes a request's connection, nor a request its time-out.
        builder.Pooling = false;
        builder.CommandTimeout = SchemaStatementSeconds;
        m_SchemaConnectionString = builder.ConnectionString;
        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
    }

    /// <summary>The most connections this node holds to the server at once.</summary>
    public int PoolSize { get; }

    public override string Description { get; }

    internal override bool IsPostgres => true;

    public override void ReleaseConnections()
    {
        using var connection = new NpgsqlConnection(m_ConnectionString);
        NpgsqlConnection.ClearPool(connection);
    }

    internal override DbConnection OpenForSchema()
    {
        var connection = new NpgsqlConnection(m_SchemaConnectionString);
        connection.Open();
        return connection;
    }

    internal override DbTransaction BeginSchemaTransaction(DbConnection connection)
    {
        var transaction = connection.BeginTransaction();
        connection.Execute("SELECT pg_advisory_xact_lock(@SchemaLock)", new { SchemaLock }, transaction);
        return transaction;
    }

    protected override DbConnection CreateConnection() => new NpgsqlConnection(m_ConnectionString);
}
