using System.Net.Sockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace ContentServer.Data;

/// <summary>
/// A failure of the store rather than of the request: the database is unreachable, frozen, locked by
/// another writer, out of connections or out of disk. The client's request was fine and may be sent again
/// later, so it is answered with <see cref="Status"/> (503, or 507 for a full disk), a Retry-After and
/// <see cref="Reason"/>, one plain line that names no host, file or password.
/// </summary>
public sealed record StoreFault(string Kind, int Status, string Reason)
{
    /// <summary>How long a client is asked to wait before it sends a refused request again.</summary>
    public const int RetryAfterSeconds = 5;

    public static readonly StoreFault Unreachable = new("unreachable", StatusCodes.Status503ServiceUnavailable, "The database cannot be reached; send the request again later.");

    public static readonly StoreFault TimedOut = new("timed out", StatusCodes.Status503ServiceUnavailable, "The database did not answer in time; send the request again later.");

    public static readonly StoreFault Busy = new("busy", StatusCodes.Status503ServiceUnavailable, "The database is busy with another writer; send the request again later.");

    public static readonly StoreFault NoConnection = new("out of connections", StatusCodes.Status503ServiceUnavailable, "The database has no free connection; send the request again later.");

    public static readonly StoreFault DiskFull = new("disk full", StatusCodes.Status507InsufficientStorage, "The database's disk is full; send the request again once there is room.");

    public static readonly StoreFault Failing = new("failing", StatusCodes.Status503ServiceUnavailable, "The database cannot be used just now; send the request again later.");

    /// <summary>
    /// The store fault behind <paramref name="exception"/> (itself or one it wraps), or null for anything
    /// else: a mistake in a statement or a broken constraint is a fault of the server, not of the store.
    /// </summary>
    public static StoreFault? Of(Exception exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            var fault = e switch
            {
                StoreUnavailableException unavailable => unavailable.Fault,
                SqliteException sqlite => OfSqlite(sqlite),
                PostgresException postgres => OfPostgres(postgres.SqlState),
                NpgsqlException npgsql => OfNpgsql(npgsql),
                _ => null,
            };
            if (fault is not null)
            {
                return fault;
            }
        }

        return null;
    }

    private static StoreFault? OfSqlite(SqliteException exception) => exception.SqliteErrorCode switch
    {
        5 or 6 => Busy, // SQLITE_BUSY, SQLITE_LOCKED: another connection holds the lock past the busy wait.
        13 => DiskFull, // SQLITE_FULL
        3 or 7 or 8 or 10 or 11 or 14 or 15 or 26 => Failing, // PERM, NOMEM, READONLY, IOERR, CORRUPT, CANTOPEN, PROTOCOL, NOTADB
        _ => null,
    };

    private static StoreFault? OfPostgres(string state) => state switch
    {
        "53100" => DiskFull,
        "53300" or "53400" => NoConnection, // too many clients; a configured limit
        "57014" => TimedOut, // cancelled after the command time-out
        "40001" or "40P01" or "55P03" => Busy, // serialisation failure, deadlock, lock not available
        "25006" => Failing, // a read-only (standby) server
        _ when state.StartsWith("08", StringComparison.Ordinal) || state.StartsWith("57P", StringComparison.Ordinal) => Unreachable,
        _ when state.StartsWith("53", StringComparison.Ordinal) || state.StartsWith("58", StringComparison.Ordinal) => Failing,
        _ => null,
    };

    private static StoreFault OfNpgsql(NpgsqlException exception)
    {
        // NOTE: Npgsql throws its own exception for everything below the protocol; the pool's
        // exhaustion is told apart only by its message.
        if (exception.Message.Contains("pool", StringComparison.OrdinalIgnoreCase) && exception.Message.Contains("exhausted", StringComparison.OrdinalIgnoreCase))
        {
            return NoConnection;
        }

        return exception.InnerException is TimeoutException ? TimedOut
            : exception.InnerException is SocketException or IOException ? Unreachable
            : exception.IsTransient ? Unreachable
            : Failing;
    }
}
