using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ContentServer.Data;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace ContentServer.Releases;

/// <summary>
/// The transaction of a release change, holding a lock every node on the store honours: on PostgreSQL an
/// advisory lock of the app, taken in the transaction and let go with it; on SQLite the file's write lock,
/// taken at the start (an immediate transaction) rather than at the first write.
/// </summary>
internal static class ReleaseTransaction
{
    /// <summary>The first key of the app locks: apart from the schema lock, which uses a single key.</summary>
    private const int LockSpace = 0x4152_5652; // "ARVR"

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const string PostgresLockNotAvailable = "55P03";

    public static DbTransaction Begin(ContentDatabase database, DbConnection connection, string app, TimeSpan wait)
    {
        if (!database.IsPostgres)
        {
            var sqlite = (SqliteConnection)connection;
            sqlite.DefaultTimeout = (int)Math.Ceiling(wait.TotalSeconds);
            return sqlite.BeginTransaction(deferred: false);
        }

        var transaction = connection.BeginTransaction();
        try
        {
            // NOTE: SET LOCAL takes no parameter; the number is this process's own.
            connection.Execute($"SET LOCAL lock_timeout = '{(int)wait.TotalMilliseconds}ms'", transaction: transaction);
            connection.Execute("SELECT pg_advisory_xact_lock(@LockSpace, @Key)", new { LockSpace, Key = KeyOf(app) }, transaction);
            return transaction;
        }
        catch
        {
            transaction.Dispose();
            throw;
        }
    }

    /// <summary>Whether the store refused because another holder kept the lock past the wait.</summary>
    public static bool IsBusy(Exception ex) => ex switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode is SqliteBusy or SqliteLocked,
        PostgresException postgres => postgres.SqlState == PostgresLockNotAvailable,
        _ => false,
    };

    /// <summary>The same number for the same app on every node and in every run.</summary>
    private static int KeyOf(string app) =>
        BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(app)), 0);

    internal static string Text(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
}
