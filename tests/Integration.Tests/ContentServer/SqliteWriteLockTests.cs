/*
 * Holds the write lock of the server's SQLite file from a second connection and checks that
 * reading goes on while writing is refused. While 64 hits wait for the lock, the test keeps
 * fetching app data and a storage file, then expects each hit to be refused as busy. After the
 * lock is released it sends every hit again under its old key and counts one row for each.
 */
using System.Net;
using Engine.Logging;
using Integration.Tests.Support;
using Microsoft.Data.Sqlite;
using static Integration.Tests.ContentServer.StoreAnswers;

namespace Integration.Tests.ContentServer;

/// <summary>Another process holds the SQLite file's write lock for longer than any write waits.</summary>
public class SqliteWriteLockTests
{
    /// <summary>More waiting hits than the thread pool keeps threads ready, so writes that slept on threads would starve the rest.</summary>
    private const int WaitingHits = 64;

    [Fact]
    public async Task reads_and_storage_answer_while_the_lock_is_held_and_hits_get_503_within_seconds_and_are_stored_once_sent_again()
    {
        var site = TestSite.Create();
        var log = new MemoryLogSink();
        try
        {
            await using var host = await StartAsync(site, null, log);
            // Generous for a busy machine: a read that waited on the lock would never end while it is held.
            using var reader = LiveServer.NewClient(TimeSpan.FromSeconds(15));
            using var writer = LiveServer.NewClient(TimeSpan.FromSeconds(20));
            var appInfo = $"{host.ApiBaseUrl}/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1&access_token={Token}";
            var keys = Enumerable.Range(0, WaitingHits).Select(i => $"locked-{i}").ToList();

            // Without pooling, disposing the connection really closes the file, so it does not
            // stay open when the site is deleted.
            using var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(site, "server.db"), Pooling = false }.ToString());
            await holder.OpenAsync();
            // A transaction that is not deferred takes the write lock at once. A deferred one
            // would hold nothing until its first write, and the hits would go through.
            var transaction = holder.BeginTransaction(deferred: false);
            try
            {
                // ToArray starts all the hits now. A lazy sequence would send them only when
                // enumerated.
                var hits = keys.Select(key => HitAsync(writer, host.BaseAddress, key)).ToArray();
                var reads = 0;
                while (!hits.All(h => h.IsCompleted))
                {
                    Assert.Equal(HttpStatusCode.OK, (await reader.GetAsync(appInfo)).StatusCode);
                    Assert.Null(await ServedNameAsync(reader, host.BaseAddress));
                    Assert.Equal(TestSite.Bundle, await reader.GetByteArrayAsync($"{host.BaseAddress}/storage/{TestSite.BundlePath}"));
                    reads++;
                }

                Assert.True(reads > 0);
                foreach (var hit in hits)
                {
                    Assert.Contains("busy", await AssertRefusedAsync(await hit), StringComparison.Ordinal);
                }
            }
            finally
            {
                // Runs even when an assertion fails, so the host is not shut down with its
                // database still locked.
                transaction.Rollback();
            }

            foreach (var key in keys)
            {
                await ResendUntilStoredAsync(writer, host.BaseAddress, key);
            }

            // Exactly 64 rows: no refused attempt was stored after all, and no repeat counted
            // twice.
            Assert.Equal(WaitingHits, host.Database.CountHits());
            // 64 refusals must produce a single warning about the fault, not one each.
            Assert.Single(log.MessagesAt(LogLevel.Warning), m => m.Contains("A database fault", StringComparison.Ordinal));
            Assert.Empty(log.MessagesAt(LogLevel.Error));
        }
        finally
        {
            TestSite.Delete(site);
        }
    }
}
