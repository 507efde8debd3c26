/*
 * Runs a real server process against a PostgreSQL database with a pool of two connections and
 * blocks its writes with a table lock. Eight concurrent hits then compete for the pool while a
 * second session counts the node's connections and reads are checked in between. Once the lock is
 * rolled back, the refused hits are sent again under their keys and must each be stored once. The
 * remaining tests check how the command line refuses a bad pool size and what its help prints.
 */
using System.Net;
using Integration.Tests.Support;
using Npgsql;
using Tests.Shared;
using static Integration.Tests.ContentServer.StoreAnswers;

namespace Integration.Tests.ContentServer;

/// <summary>The PostgreSQL pool of a node started from the command line with --db-pool-size.</summary>
public class DatabasePoolTests
{
    private const int PoolSize = 2;

    [Fact]
    public async Task a_node_holds_no_more_connections_than_its_pool_and_a_full_pool_answers_503_while_reads_go_on()
    {
        using var store = new TestStore(Stores.Postgres);
        var site = TestSite.Create();
        try
        {
            var tokenFile = Path.Combine(site, "token");
            File.WriteAllText(tokenFile, Token);
            using var node = ServerNode.StartServing(
                "--site", site, "--token-file", tokenFile, "--postgres", store.PostgresConnectionString!, "--db-pool-size", PoolSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var client = LiveServer.NewClient(TimeSpan.FromSeconds(20));
            var keys = Enumerable.Range(0, 8).Select(i => $"pooled-{i}").ToList();

            // Another session holds the hits table, so every hit keeps its connection while it waits.
            await using var holder = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(store.PostgresConnectionString) { Pooling = false }.ConnectionString);
            await holder.OpenAsync();
            // Holder and watcher are both unpooled sessions of the test. The query leaves out the
            // watcher by pg_backend_pid() and the holder by its process id, so neither adds to the
            // count of the node's connections.
            await using var watcher = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(store.PostgresConnectionString) { Pooling = false }.ConnectionString);
            await watcher.OpenAsync();
            var transaction = await holder.BeginTransactionAsync();
            // The lock lasts as long as its transaction, so no hit can be stored before the
            // rollback below, and each of the eight has to end in a refusal.
            await new NpgsqlCommand("LOCK TABLE hits IN ACCESS EXCLUSIVE MODE", holder, transaction).ExecuteNonQueryAsync();
            var reasons = new List<string>();
            var most = 0L;
            try
            {
                var hits = keys.Select(key => HitAsync(client, node.BaseAddress, key)).ToArray();
                while (!hits.All(h => h.IsCompleted))
                {
                    Assert.Null(await ServedNameAsync(client, node.BaseAddress));
                    var held = (long)(await new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid() AND pid <> @holder", watcher)
                    {
                        Parameters = { new("holder", holder.ProcessID) },
                    }.ExecuteScalarAsync())!;
                    // Keeps the peak over all samples, as a single sample could miss the moment
                    // the pool is full.
                    most = Math.Max(most, held);
                    await Task.Delay(50);
                }

                foreach (var hit in hits)
                {
                    reasons.Add(await AssertRefusedAsync(await hit));
                }
            }
            finally
            {
                // Runs even when an assertion above fails, and has to come before the resends,
                // which would otherwise wait on the same lock.
                await transaction.RollbackAsync();
            }

            // The lower bound shows that the sampling did see the node connected; a peak of 0
            // would prove nothing about the limit.
            Assert.InRange(most, 1, PoolSize);
            Assert.Contains(reasons, r => r.Contains("no free connection", StringComparison.Ordinal));
            foreach (var key in keys)
            {
                await ResendUntilStoredAsync(client, node.BaseAddress, key);
            }

            Assert.Equal(keys.Count, store.Scalar("SELECT COUNT(*) FROM hits"));
            Assert.DoesNotContain("ERROR", node.Output, StringComparison.Ordinal);
            // Eight refusals may leave one or two fault lines in the log, not one for each hit.
            Assert.InRange(node.Output.Split('\n').Count(l => l.Contains("A database fault", StringComparison.Ordinal)), 1, 2);
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("many")]
    public void a_pool_size_that_is_no_whole_number_of_at_least_one_is_refused(string size)
    {
        using var refused = ServerNode.Start(NginxServer.FreePort(), waitUntilServing: false, "--site", "site", "--token-file", "token", "--db-pool-size", size);
        refused.WaitForExit();

        Assert.Equal(2, refused.ExitCode);
        Assert.Contains($"--db-pool-size takes a whole number of at least 1, not \"{size}\".", refused.Output);
    }

    [Fact]
    public void the_help_names_the_pool_size_and_its_default()
    {
        using var help = ServerNode.Start(NginxServer.FreePort(), waitUntilServing: false, "--help");
        help.WaitForExit();

        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--db-pool-size N", help.Output);
        Assert.Contains("(default: 20)", help.Output);
    }
}
