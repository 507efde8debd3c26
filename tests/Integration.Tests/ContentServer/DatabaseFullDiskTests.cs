/*
 * Starts a node whose SQLite file lies on a small mounted disk and sends hits until one is not
 * answered 200. That answer must be a 507 naming the full disk, and a further hit must be refused
 * alike while a read still gets through. The stored count is then compared with the number of
 * acknowledged hits, so a 200 for a lost row would show.
 */
using System.Net;
using Engine.Logging;
using Integration.Tests.Support;
using static Integration.Tests.ContentServer.StoreAnswers;

namespace Integration.Tests.ContentServer;

/// <summary>The SQLite file on a disk that fills up under the hits.</summary>
public class DatabaseFullDiskTests
{
    /// <summary>Far more hits than the disk holds, so the loop ends only by the disk filling.</summary>
    private const int MostHits = 5000;

    [SmallDiskFact]
    public async Task a_full_disk_answers_507_with_a_reason_while_reads_go_on_and_every_acknowledged_hit_is_kept()
    {
        using var disk = SmallDisk.Mount(1024);
        var site = TestSite.Create();
        var log = new MemoryLogSink();
        try
        {
            await using var host = await StartAsync(site, null, log, sqlitePath: Path.Combine(disk.Folder, "server.db"));
            using var client = LiveServer.NewClient();
            var acknowledged = 0;
            HttpResponseMessage response;
            // The hit is sent before the limit is checked, so response ends up holding the first
            // refusal: after 700 successes, acknowledged is 700 and the refused key is full-700.
            while ((response = await HitAsync(client, host.BaseAddress, $"full-{acknowledged}")).StatusCode == HttpStatusCode.OK && acknowledged < MostHits)
            {
                acknowledged++;
            }

            Assert.Contains("disk is full", await AssertRefusedAsync(response, HttpStatusCode.InsufficientStorage), StringComparison.Ordinal);
            await AssertRefusedAsync(await HitAsync(client, host.BaseAddress, "full-again"), HttpStatusCode.InsufficientStorage);
            Assert.Null(await ServedNameAsync(client, host.BaseAddress));
            Assert.Equal(acknowledged, host.Database.CountHits());
            Assert.Single(log.MessagesAt(LogLevel.Warning), m => m.Contains("A database fault (disk full)", StringComparison.Ordinal));
            Assert.Empty(log.MessagesAt(LogLevel.Error));
        }
        finally
        {
            TestSite.Delete(site);
        }
    }
}
