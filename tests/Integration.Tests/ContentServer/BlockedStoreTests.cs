/*
 * Checks that requests stuck on a locked SQLite file do not hold up document requests: the test
 * locks the server's database from a second connection, leaves hits waiting, fetches documents,
 * then frees the lock and expects the hits to be stored.
 */
using System.Net;
using Integration.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Integration.Tests.ContentServer;

/// <summary>Requests that wait on the store never hold up the answers that need nothing of it.</summary>
public class BlockedStoreTests
{
    private const int WaitingHits = 8;

    [Fact]
    public async Task documents_are_answered_while_hits_wait_for_a_locked_sqlite_file_and_the_hits_are_stored_once_it_is_free()
    {
        await using var server = await LiveServer.StartAsync();
        // The hits stay unanswered until all 200 documents are back, so the client needs a
        // generous timeout.
        using var client = LiveServer.NewClient(TimeSpan.FromSeconds(60));
        var appInfo = server.Api($"/apps/{TestSite.Base64(TestSite.BrochureIdentifier)}?app_version=1");

        // Another writer holds the file's write lock, so every insert waits inside SQLite, off any await.
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(server.Site, "server.db"), Pooling = false }.ToString());
        await holder.OpenAsync();
        // A non-deferred transaction takes the write lock at once; a deferred one would wait for
        // its first write, and the hits would go through.
        var transaction = holder.BeginTransaction(deferred: false);
        Task<HttpResponseMessage>[] hits;
        try
        {
            // ToArray sends the posts now; a lazy Select would send nothing yet and would post
            // again on each enumeration.
            hits = Enumerable.Range(0, WaitingHits).Select(i => client.PostAsync(server.Api("/projects/hit"), new FormUrlEncodedContent(
                [new("projectid", "11"), new("deviceid", $"waiting-{i}")]))).ToArray();

            var documents = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => client.GetAsync(appInfo)));

            Assert.All(documents, d => Assert.Equal(HttpStatusCode.OK, d.StatusCode));
            // If a hit had finished, the lock was not holding and the answered documents would
            // prove nothing.
            Assert.DoesNotContain(hits, h => h.IsCompleted);
        }
        finally
        {
            // Releasing in finally lets the hits finish even when an assertion above fails.
            transaction.Rollback();
            holder.Dispose();
        }

        var answered = await Task.WhenAll(hits);
        Assert.All(answered, h => Assert.Equal(HttpStatusCode.OK, h.StatusCode));
        // The limit of 50 leaves room above 8, so a hit stored twice would show in the count.
        Assert.Equal(WaitingHits, server.Host.Database.RecentHits(50).Count);
    }
}
