using System.Net;
using Engine.Logging;
using Integration.Tests.Support;
using static Integration.Tests.ContentServer.StoreAnswers;

namespace Integration.Tests.ContentServer;

/// <summary>A PostgreSQL server of the test's own stopped or frozen under a running node.</summary>
public class DatabaseOutageTests
{
    private const string StoreFaultLine = "A database fault";

    [Fact]
    public async Task while_postgresql_is_stopped_devices_read_the_last_release_and_writes_answer_503_and_nothing_acknowledged_is_lost()
    {
        using var postgres = OwnPostgres.Start();
        var site = TestSite.Create();
        var log = new MemoryLogSink();
        try
        {
            await using var host = await StartAsync(site, postgres.ConnectionString, log);
            using var client = AdminClient();
            Assert.True((await PublishAsync(client, host.BaseAddress, "spring")).IsSuccessStatusCode);
            var before = Enumerable.Range(0, 3).Select(i => $"before-{i}").ToList();
            foreach (var key in before)
            {
                Assert.Equal(HttpStatusCode.OK, (await HitAsync(client, host.BaseAddress, key)).StatusCode);
            }

            postgres.Stop();

            // Reads over a few lifetimes of the pointer, so the node asks the stopped store meanwhile.
            for (var i = 0; i < 20; i++)
            {
                Assert.Equal("spring", await ServedNameAsync(client, host.BaseAddress));
                await Task.Delay(100);
            }

            var during = Enumerable.Range(0, 3).Select(i => $"during-{i}").ToList();
            foreach (var key in during)
            {
                await AssertRefusedAsync(await HitAsync(client, host.BaseAddress, key));
            }

            await AssertRefusedAsync(await EventsAsync(client, host.BaseAddress, "events-0"));
            await AssertRefusedAsync(await PublishAsync(client, host.BaseAddress, "summer"));
            Assert.Single(log.MessagesAt(LogLevel.Warning), m => m.Contains(StoreFaultLine, StringComparison.Ordinal));
            Assert.Empty(log.MessagesAt(LogLevel.Error));

            postgres.Restart();
            foreach (var key in during)
            {
                await ResendUntilStoredAsync(client, host.BaseAddress, key);
            }

            Assert.Equal(before.Count + during.Count, host.Database.CountHits());
            Assert.Equal("spring", await ServedNameAsync(client, host.BaseAddress));
        }
        finally
        {
            TestSite.Delete(site);
        }
    }

    [Fact]
    public async Task while_postgresql_is_frozen_reads_never_wait_for_it_and_writes_fail_within_seconds()
    {
        using var postgres = OwnPostgres.Start();
        var site = TestSite.Create();
        var log = new MemoryLogSink();
        try
        {
            await using var host = await StartAsync(site, postgres.ConnectionString, log);
            using var client = AdminClient();
            Assert.True((await PublishAsync(client, host.BaseAddress, "spring")).IsSuccessStatusCode);
            Assert.Equal(HttpStatusCode.OK, (await HitAsync(client, host.BaseAddress, "before")).StatusCode);

            // A read that waited for the frozen store would outlast this; a write that did not give up would outlast the other.
            using var reader = LiveServer.NewClient(TimeSpan.FromSeconds(3));
            using var writer = LiveServer.NewClient(TimeSpan.FromSeconds(15));
            postgres.Freeze();
            try
            {
                var writes = Enumerable.Range(0, 4).Select(i => HitAsync(writer, host.BaseAddress, $"frozen-{i}")).ToArray();

                // Longer than a statement's time-out and its cancellation together, so reads go on while
                // the store's read hangs and after it has failed.
                for (var i = 0; i < 35; i++)
                {
                    Assert.Equal("spring", await ServedNameAsync(reader, host.BaseAddress));
                    await Task.Delay(200);
                }

                foreach (var write in writes)
                {
                    await AssertRefusedAsync(await write);
                }
            }
            finally
            {
                postgres.Thaw();
            }

            // A refused insert may still have reached the frozen server and been committed on thaw: sent
            // again under its key, each is stored once.
            for (var i = 0; i < 4; i++)
            {
                await ResendUntilStoredAsync(client, host.BaseAddress, $"frozen-{i}");
            }

            Assert.Equal(5, host.Database.CountHits());
            Assert.Empty(log.MessagesAt(LogLevel.Error));
        }
        finally
        {
            TestSite.Delete(site);
        }
    }
}
