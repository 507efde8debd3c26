using ContentServer.Data;
using Engine.Analytics;
using Engine.Logging;
using Integration.Tests.Support;

namespace Integration.Tests.Analytics;

public sealed class CollectorDeliveryTests : IDisposable
{
    private const string EventsRoute = "/api/analytics/events";
    /// <summary>
    /// The quotes and the ampersand need escaping on the way, so an exact match in the database
    /// shows that the value was carried unharmed.
    /// </summary>
    private const string Artist = "Anna \"Live\" Jansen & band";

    private readonly CollectorRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    [Fact]
    public async Task Events_and_screens_arrive_with_their_kind_name_parameter_time_and_device()
    {
        await using var server = await LiveServer.StartAsync();
        var analytics = m_Run.Start(server.Host.ApiBaseUrl, server.Token);
        Assert.Equal(AnalyticsStatus.Available, await analytics.CheckDependenciesAsync());
        // One second of slack, matched at the upper end of the range check below, keeps the
        // comparison from hanging on small differences in the stored time.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);

        analytics.SetCurrentScreen("Choose product screen");
        analytics.LogEvent("app_opened");
        analytics.LogEvent("tickets_tapped", "show", Artist);
        // Three entries do not fill the default batch of 20, so the short default interval of 100
        // ms sends them.
        CollectorRun.WaitFor(() => server.Host.Database.CountAnalyticsEvents() == 3, "delivery of three entries");
        analytics.Dispose();

        var rows = Rows(server);
        Assert.Equal(
            [("screen", "Choose product screen", null, "device-1"), ("event", "app_opened", null, "device-1"), ("event", "tickets_tapped", Artist, "device-1")],
            rows.Select(r => (r.Kind, r.Name, r.Parameter, r.Device)));
        Assert.All(rows, r => Assert.InRange(DateTimeOffset.Parse(r.Timestamp!, System.Globalization.CultureInfo.InvariantCulture), before, DateTimeOffset.UtcNow.AddSeconds(1)));
        Assert.False(File.Exists(m_Run.KeptFile));
        // A delivery without trouble must log nothing at all.
        Assert.Empty(m_Run.Sink.Entries);
    }

    [Fact]
    public async Task A_full_batch_goes_out_without_waiting_for_the_interval()
    {
        await using var server = await LiveServer.StartAsync();
        // With an interval of an hour, far beyond the 15-second limit of WaitFor, only the fifth
        // event filling the batch can cause this delivery. The wait comes before Dispose, which
        // would also deliver.
        var analytics = m_Run.Start(server.Host.ApiBaseUrl, server.Token, batchSize: 5, interval: TimeSpan.FromHours(1));
        await analytics.CheckDependenciesAsync();

        for (var i = 0; i < 5; i++)
        {
            analytics.LogEvent("event_" + i);
        }

        CollectorRun.WaitFor(() => server.Host.Database.CountAnalyticsEvents() == 5, "delivery of a full batch");
        analytics.Dispose();
    }

    [Fact]
    public async Task Stopping_delivers_what_is_waiting()
    {
        await using var server = await LiveServer.StartAsync();
        var analytics = m_Run.Start(server.Host.ApiBaseUrl, server.Token, interval: TimeSpan.FromHours(1));
        await analytics.CheckDependenciesAsync();
        analytics.LogEvent("project_opened", "name", "Spring");
        analytics.SetCurrentScreen("Augmented reality screen");

        // Two entries are under the batch size and the interval is an hour, so disposing has to
        // send them. It returns only when that is done, since the rows are read right after it.
        analytics.Dispose();

        Assert.Equal(["project_opened", "Augmented reality screen"], Rows(server).Select(r => r.Name));
        Assert.False(File.Exists(m_Run.KeptFile));
    }

    [Fact]
    public async Task With_the_server_down_events_are_kept_and_sent_at_the_next_start()
    {
        await using var server = await LiveServer.StartAsync();
        // Nothing is expected to listen on an unused port, so the connection fails and disposal
        // has to write both events to the kept file.
        var down = m_Run.Start($"http://127.0.0.1:{LiveServer.UnusedPort()}/api", server.Token);
        await down.CheckDependenciesAsync();
        down.LogEvent("app_opened");
        down.LogEvent("win_tapped", "show", Artist);
        down.Dispose();
        Assert.True(File.Exists(m_Run.KeptFile));
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());

        // The new backend reads the same data directory. The interval of an hour shows that kept
        // events go out at the start and do not wait for the first flush.
        var next = m_Run.Start(server.Host.ApiBaseUrl, server.Token, interval: TimeSpan.FromHours(1));
        await next.CheckDependenciesAsync();
        CollectorRun.WaitFor(() => server.Host.Database.CountAnalyticsEvents() == 2, "delivery of the kept events");
        // Waited for separately, because the server stores the events before the backend has its
        // answer and can remove the file.
        CollectorRun.WaitFor(() => !File.Exists(m_Run.KeptFile), "removal of the kept file");
        next.Dispose();

        Assert.Equal([("app_opened", null), ("win_tapped", Artist)], Rows(server).Select(r => (r.Name, r.Parameter)));
    }

    [Fact]
    public async Task Events_held_while_the_collector_fails_go_out_once_it_answers_again_in_the_same_run()
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.RespondWithStatus(EventsRoute, 503);
        var analytics = m_Run.Start(server.Host.ApiBaseUrl, server.Token);
        await analytics.CheckDependenciesAsync();

        analytics.LogEvent("app_opened");
        // The fault is lifted only after the event has been kept; otherwise the first attempt
        // might succeed and nothing would be tested.
        CollectorRun.WaitFor(() => File.Exists(m_Run.KeptFile), "keeping the undelivered event");
        server.Host.Faults.Clear(EventsRoute);
        CollectorRun.WaitFor(() => server.Host.Database.CountAnalyticsEvents() == 1, "delivery after the collector came back");
        CollectorRun.WaitFor(() => !File.Exists(m_Run.KeptFile), "removal of the kept file");
        analytics.Dispose();

        Assert.Contains(m_Run.Sink.MessagesAt(LogLevel.Warning), m => m.Contains("503", StringComparison.Ordinal) && m.Contains("kept", StringComparison.Ordinal));
        Assert.Contains(m_Run.Sink.MessagesAt(LogLevel.Info), m => m.Contains("delivered", StringComparison.Ordinal) && m.Contains("again", StringComparison.Ordinal));
        // Counted again after disposal, so a late second copy of the event would show.
        Assert.Equal(1, server.Host.Database.CountAnalyticsEvents());
    }

    /// <summary>
    /// Covers a post that was stored although its answer never arrived. The backend cannot tell
    /// this from a failed delivery and must send the batch again, and the server must recognise it
    /// and store nothing twice. Each fault runs once with a retry in the same process and once
    /// across a restart.
    /// </summary>
    [Theory]
    [InlineData("answer cut after storing", false)]
    [InlineData("answer cut after storing", true)]
    [InlineData("answer held past the time-out", false)]
    [InlineData("answer held past the time-out", true)]
    public async Task A_batch_stored_whose_answer_was_lost_is_sent_again_under_its_name_and_stored_once(string fault, bool restart)
    {
        await using var server = await LiveServer.StartAsync();
        var held = fault.StartsWith("answer held", StringComparison.Ordinal);
        var gate = held ? server.Host.Faults.HoldBodyAfter(EventsRoute, 0) : null;
        if (!held)
        {
            server.Host.Faults.CutBodyAfter(EventsRoute, 0);
        }

        // The held answer needs a short limit so that the test soon runs into it; the cut answer
        // fails by itself, so there a roomy limit keeps a slow machine from adding a time-out.
        var timeout = TimeSpan.FromMilliseconds(held ? 500 : 5000);
        var analytics = m_Run.Start(server.Host.ApiBaseUrl, server.Token, timeout: timeout);
        await analytics.CheckDependenciesAsync();
        analytics.LogEvent("app_opened");
        analytics.SetCurrentScreen("Choose product screen");
        analytics.LogEvent("tickets_tapped", "show", Artist);
        // Storing and keeping are both awaited: together they prove that the server has the batch
        // while the backend still counts it as undelivered.
        CollectorRun.WaitFor(() => server.Host.Database.CountAnalyticsEvents() == 3, "storing of the first post");
        CollectorRun.WaitFor(() => File.Exists(m_Run.KeptFile), "keeping the batch whose answer was lost");

        // Logged while the first batch waits for its answer: it must neither join that batch nor be lost.
        analytics.LogEvent("win_tapped", "show", Artist);
        CollectorRun.WaitFor(() => m_Run.Sink.MessagesAt(LogLevel.Warning).Any(m => m.Contains("kept", StringComparison.Ordinal)), "the failure's warning");
        if (restart)
        {
            analytics.Dispose();
            // Disposal happens while the fault is still active, so the events have to be on disk
            // for the next start to find them.
            Assert.True(File.Exists(m_Run.KeptFile));
        }

        server.Host.Faults.Clear(EventsRoute);
        gate?.Release();
        if (restart)
        {
            analytics = m_Run.Start(server.Host.ApiBaseUrl, server.Token, interval: TimeSpan.FromHours(1), timeout: timeout);
            await analytics.CheckDependenciesAsync();
        }

        // At least four rather than exactly four: if the batch were stored twice, the wait would
        // still end and the exact list below would show the duplicates.
        CollectorRun.WaitFor(() => server.Host.Database.CountAnalyticsEvents() >= 4, "delivery of the event logged meanwhile");
        CollectorRun.WaitFor(() => !File.Exists(m_Run.KeptFile), "removal of the kept file");
        analytics.Dispose();

        Assert.Equal(
            [("event", "app_opened"), ("screen", "Choose product screen"), ("event", "tickets_tapped"), ("event", "win_tapped")],
            Rows(server).Select(r => (r.Kind, r.Name)));
    }

    [Fact]
    public async Task A_collector_that_does_not_answer_in_time_counts_as_down()
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.DelayResponse(EventsRoute, 3_000);
        // The answer takes 3 seconds against a limit of 200 ms, and the interval of an hour leaves
        // the attempt to Dispose. The limit appears in the warning as 0.2 s.
        var analytics = m_Run.Start(server.Host.ApiBaseUrl, server.Token, interval: TimeSpan.FromHours(1), timeout: TimeSpan.FromMilliseconds(200));
        await analytics.CheckDependenciesAsync();
        analytics.LogEvent("app_opened");

        analytics.Dispose();

        Assert.True(File.Exists(m_Run.KeptFile));
        Assert.Contains(m_Run.Sink.MessagesAt(LogLevel.Warning), m => m.Contains("no answer within 0.2 s", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sending the same content again would be refused again, so for these two statuses the batch
    /// is given up, with a warning and no kept file. A 503, a 401 or a time-out keeps the events
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(400)]
    [InlineData(413)]
    public async Task A_batch_the_collector_refuses_as_malformed_or_too_large_is_dropped_rather_than_sent_forever(int status)
    {
        await using var server = await LiveServer.StartAsync();
        server.Host.Faults.RespondWithStatus(EventsRoute, status);
        var analytics = m_Run.Start(server.Host.ApiBaseUrl, server.Token, interval: TimeSpan.FromHours(1));
        await analytics.CheckDependenciesAsync();
        analytics.LogEvent("app_opened");

        analytics.Dispose();

        Assert.False(File.Exists(m_Run.KeptFile));
        Assert.Contains(m_Run.Sink.MessagesAt(LogLevel.Warning), m => m.Contains("refused 1 events", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_kept_batch_the_real_collector_refuses_as_malformed_is_dropped_and_told_once_and_the_events_after_it_arrive()
    {
        await using var server = await LiveServer.StartAsync();
        var down = m_Run.Start($"http://127.0.0.1:{LiveServer.UnusedPort()}/api", server.Token);
        await down.CheckDependenciesAsync();
        down.LogEvent("tickets_tapped", "show", new string('x', 300));
        down.Dispose();
        Assert.True(File.Exists(m_Run.KeptFile));

        var next = m_Run.Start(server.Host.ApiBaseUrl, server.Token, interval: TimeSpan.FromMilliseconds(50));
        await next.CheckDependenciesAsync();
        CollectorRun.WaitFor(() => !File.Exists(m_Run.KeptFile), "the refused batch to leave the kept file");
        next.LogEvent("app_opened");
        CollectorRun.WaitFor(() => server.Host.Database.CountAnalyticsEvents() == 1, "delivery of the event after the refused batch");

        // Several more rounds of delivery: a refused batch that came back would be told again.
        next.LogEvent("app_closed");
        CollectorRun.WaitFor(() => server.Host.Database.CountAnalyticsEvents() == 2, "delivery of one more event");
        next.Dispose();

        Assert.Equal(["app_opened", "app_closed"], Rows(server).Select(r => r.Name));
        var refusal = Assert.Single(m_Run.Sink.MessagesAt(LogLevel.Warning), m => m.Contains("The analytics collector at ", StringComparison.Ordinal));
        Assert.Contains("refused 1 events (HTTP/1.1 400", refusal, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Token, refusal, StringComparison.Ordinal);
        Assert.False(File.Exists(m_Run.KeptFile));
    }

    [Fact]
    public async Task The_token_and_parameter_values_appear_in_no_log_line_and_the_token_in_no_file()
    {
        await using var server = await LiveServer.StartAsync();
        const string wrongToken = "0123456789abcdef0123456789abcdef";

        // The first backend fails to connect and the second is refused for its token, so the log
        // lines of both kinds of failure are searched. Both write to the same data directory and
        // log.
        var down = m_Run.Start($"http://127.0.0.1:{LiveServer.UnusedPort()}/api", server.Token, interval: TimeSpan.FromHours(1));
        await down.CheckDependenciesAsync();
        down.LogEvent("tickets_tapped", "show", Artist);
        down.Dispose();
        var refused = m_Run.Start(server.Host.ApiBaseUrl, wrongToken);
        await refused.CheckDependenciesAsync();
        refused.LogEvent("facebook_tapped", "show", Artist);
        CollectorRun.WaitFor(() => m_Run.Sink.Messages.Any(m => m.Contains("401", StringComparison.Ordinal)), "the refusal of the wrong token");
        refused.Dispose();

        // The lines of the server are searched along with those of the backend, since either side
        // could print the token or a value.
        var lines = m_Run.Sink.Messages.Concat(server.Log.Messages).ToArray();
        Assert.NotEmpty(m_Run.Sink.MessagesAt(LogLevel.Warning));
        Assert.All(lines, line => Assert.DoesNotContain(server.Token, line));
        Assert.All(lines, line => Assert.DoesNotContain(wrongToken, line));
        // Part of the artist's name is enough here, because an escaped form of the whole value
        // would slip past an exact search.
        Assert.All(lines, line => Assert.DoesNotContain("Anna", line));
        // The kept file must hold the events to be useful, so only the tokens are barred from it,
        // not the parameter values.
        var kept = File.ReadAllText(m_Run.KeptFile);
        Assert.DoesNotContain(server.Token, kept);
        Assert.DoesNotContain(wrongToken, kept);
        Assert.Contains("facebook_tapped", kept);
        Assert.Equal(0, server.Host.Database.CountAnalyticsEvents());
    }

    /// <summary>
    /// Sorted by id, which puts the rows in the order of storing, so the tests can compare
    /// sequences. Up to 100 recent rows are read, far more than any test here writes.
    /// </summary>
    private static StoredAnalyticsEvent[] Rows(LiveServer server) =>
        server.Host.Database.RecentAnalyticsEvents(100).OrderBy(r => r.Id).ToArray();
}
