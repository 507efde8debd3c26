/*
 * Covers CollectorAnalytics when nothing can be delivered: how it judges its configuration, and
 * which events it keeps on disk for a later run. Tests build the backend through Collector,
 * usually aimed at a port from ClosedPort that refuses connections, await the dependency check,
 * log events and dispose the backend. Only then do they read the kept file, through ReadKept,
 * because the stop is what they test. The data directory and the log sink are fields, and xUnit
 * makes a new instance for each test case, so nothing carries over.
 */
using System.Text.Json;
using Engine.Analytics;
using Engine.Logging;
using Engine.Tests.TestFiles;

namespace Engine.Tests.Analytics;

/// <summary>The collector backend where no collector answers; delivery to the real server is in the integration tests.</summary>
public sealed class CollectorAnalyticsTests : IDisposable
{
    /// <summary>
    /// Searched for in log messages and in the kept file, so it has to be a text that would not
    /// turn up there by chance.
    /// </summary>
    private const string Token = "7f3c1d5e9a2b4c6d8e0f1a2b3c4d5e6f";

    private readonly TempDirectory m_Data = new();
    private readonly MemoryLogSink m_Sink = new();

    /// <summary>
    /// xUnit calls this after the test method, when the backend has already been disposed and no
    /// longer needs the directory.
    /// </summary>
    public void Dispose() => m_Data.Dispose();

    private string KeptFile => m_Data.File(CollectorAnalytics.KeptEventsFileName);

    [Theory]
    [InlineData("", Token, AnalyticsStatus.Unavailable, "no collector address is configured")]
    [InlineData("not an address", Token, AnalyticsStatus.Misconfigured, "not an absolute http or https address")]
    [InlineData("ftp://127.0.0.1/api", Token, AnalyticsStatus.Misconfigured, "not an absolute http or https address")]
    [InlineData("/api", Token, AnalyticsStatus.Misconfigured, "not an absolute http or https address")]
    [InlineData("http://collector.example.test/api", Token, AnalyticsStatus.Misconfigured, "must use https")]
    [InlineData("https://collector.example.test/api", "", AnalyticsStatus.Misconfigured, "no access token")]
    [InlineData("https://collector.example.test/api", Token, AnalyticsStatus.Available, null)]
    [InlineData("http://127.0.0.1:9/api", Token, AnalyticsStatus.Available, null)]
    [InlineData("http://localhost:9/api/", Token, AnalyticsStatus.Available, null)]
    [InlineData("http://[::1]:9/api", Token, AnalyticsStatus.Available, null)]
    public async Task The_check_reports_available_only_for_a_usable_collector_and_says_why_not(string apiBase, string token, AnalyticsStatus expected, string? reason)
    {
        using var analytics = Collector(apiBase, token);

        var status = await analytics.CheckDependenciesAsync();

        Assert.Equal(expected, status);
        // A null reason means the check must log nothing at all; otherwise exactly one message
        // must carry the reason.
        if (reason is null)
        {
            Assert.Empty(m_Sink.Entries);
        }
        else
        {
            Assert.Contains(reason, Assert.Single(m_Sink.Messages));
        }

        Assert.All(m_Sink.Messages, m => Assert.DoesNotContain(Token, m));
    }

    [Fact]
    public async Task Events_that_cannot_be_delivered_are_kept_in_the_batch_form_at_stop_without_the_token()
    {
        // Not a using declaration, because disposing is the step under test and must happen before
        // the file is read.
        var analytics = Collector(ClosedPort.ApiBase(), deviceId: "device-7");
        await analytics.CheckDependenciesAsync();

        analytics.SetCurrentScreen("Splashscreen");
        analytics.LogEvent("app_opened");
        analytics.LogEvent("project_opened", "name", "Spring \"brochure\"");
        analytics.Dispose();

        var kept = ReadKept();
        // Screens and events share one list in the order they were logged, and the quotes in the
        // parameter must survive the trip through JSON.
        Assert.Equal(
            [("screen", "Splashscreen", null, "device-7"), ("event", "app_opened", null, "device-7"), ("event", "project_opened", "Spring \"brochure\"", "device-7")],
            kept.Select(e => (e.Kind, e.Name, e.Parameter, e.Device)));
        // Timestamps come from the running clock, so they are only required to parse.
        Assert.All(kept, e => Assert.True(DateTimeOffset.TryParse(e.Timestamp, out _), e.Timestamp));
        Assert.DoesNotContain(Token, File.ReadAllText(KeptFile));
        // The kept file must be the only one in the directory, so a leftover working file would
        // fail here.
        Assert.Equal([CollectorAnalytics.KeptEventsFileName], m_Data.ListFiles());
        var warning = Assert.Single(m_Sink.MessagesAt(LogLevel.Warning));
        // The bracket directly after the path shows that no query string, where a token could sit,
        // is printed there.
        Assert.Contains("/api/analytics/events (", warning);
        Assert.All(m_Sink.Messages, m => Assert.DoesNotContain(Token, m));
        // Parameter values may hold what a user typed or opened, so they must stay out of the log
        // even when delivery fails.
        Assert.All(m_Sink.Messages, m => Assert.DoesNotContain("brochure", m));
    }

    [Fact]
    public async Task Events_kept_by_an_earlier_run_stay_kept_when_this_run_cannot_deliver_either()
    {
        var first = Collector(ClosedPort.ApiBase());
        await first.CheckDependenciesAsync();
        first.LogEvent("first_run");
        first.Dispose();

        // This run never even checks: its stop must not write over what the first run kept.
        var second = Collector(ClosedPort.ApiBase());
        // Logged without a dependency check, so an event from before the check must be kept too,
        // and placed after the older ones.
        second.LogEvent("second_run");
        second.Dispose();

        Assert.Equal(["first_run", "second_run"], ReadKept().Select(e => e.Name));
    }

    [Fact]
    public async Task A_stop_with_nothing_waiting_leaves_the_data_directory_alone()
    {
        var analytics = Collector(ClosedPort.ApiBase());
        await analytics.CheckDependenciesAsync();

        analytics.Dispose();
        // A second Dispose must add neither a file nor a message.
        analytics.Dispose();

        Assert.Empty(m_Data.ListFiles());
        Assert.Empty(m_Sink.Entries);
    }

    [Fact]
    public async Task Beyond_the_limit_the_oldest_waiting_events_are_dropped_with_one_warning()
    {
        // With room for 3, five events push out e1 and e2; the two drops together may give only
        // one warning.
        var analytics = Collector(ClosedPort.ApiBase(), maxKept: 3);
        await analytics.CheckDependenciesAsync();

        foreach (var name in new[] { "e1", "e2", "e3", "e4", "e5" })
        {
            analytics.LogEvent(name);
        }

        analytics.Dispose();

        Assert.Equal(["e3", "e4", "e5"], ReadKept().Select(e => e.Name));
        Assert.Single(m_Sink.Messages, m => m.Contains("more than 3 events wait for delivery", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public async Task An_event_without_a_name_is_dropped_with_a_warning(string? name)
    {
        var analytics = Collector(ClosedPort.ApiBase());
        await analytics.CheckDependenciesAsync();

        // Each of the three ways to log must refuse the missing name with its own warning, hence
        // the count of 3 below.
        analytics.LogEvent(name!);
        analytics.SetCurrentScreen(name!);
        analytics.LogEvent(name!, "show", "Anna");
        analytics.Dispose();

        Assert.False(File.Exists(KeptFile));
        Assert.Equal(3, m_Sink.MessagesAt(LogLevel.Warning).Count(m => m.Contains("without a name is dropped", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_backend_that_is_not_available_keeps_nothing()
    {
        // Plain http to a host that is not loopback is misconfigured, so the event is dropped at
        // stop, unlike in a run that has not checked yet.
        var analytics = Collector("http://collector.example.test/api");
        await analytics.CheckDependenciesAsync();

        analytics.LogEvent("app_opened");
        analytics.Dispose();

        Assert.Empty(m_Data.ListFiles());
    }

    /// <summary>
    /// The cases are JSON cut short, a root that is an array, events that are an object instead of
    /// an array, and a root that is a bare string.
    /// </summary>
    [Theory]
    [InlineData("{\"events\": [")]
    [InlineData("[]")]
    [InlineData("{\"events\": {}}")]
    [InlineData("\"text\"")]
    public async Task A_damaged_kept_file_is_moved_aside_and_the_run_goes_on(string damaged)
    {
        // Written before the backend exists, as a file left by an earlier run would be.
        File.WriteAllText(KeptFile, damaged);
        var analytics = Collector(ClosedPort.ApiBase());

        await analytics.CheckDependenciesAsync();
        analytics.LogEvent("after_damage");
        analytics.Dispose();

        // The damaged text must survive unchanged beside the new file, which holds only this run's
        // event.
        Assert.Equal(damaged, File.ReadAllText(KeptFile + ".corrupt"));
        Assert.Equal(["after_damage"], ReadKept().Select(e => e.Name));
        Assert.Contains(m_Sink.MessagesAt(LogLevel.Warning), m => m.Contains("are damaged", StringComparison.Ordinal) && m.Contains(".corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Kept_entries_the_collector_would_refuse_are_left_out_with_a_warning()
    {
        // Four of the six entries are refused: the unknown kind, the empty name, the missing name
        // and the bare number. The last entry stays, but its numeric parameter becomes null and
        // its absent timestamp an empty string.
        File.WriteAllText(KeptFile, """
            {"events": [
              {"kind": "event", "name": "kept", "parameter": "p", "timestamp": "2026-05-01T10:00:00.000Z", "device": "d"},
              {"kind": "click", "name": "wrong_kind"},
              {"kind": "screen", "name": ""},
              {"kind": "event"},
              42,
              {"kind": "screen", "name": "Splashscreen", "parameter": 5}
            ]}
            """);
        var analytics = Collector(ClosedPort.ApiBase());

        await analytics.CheckDependenciesAsync();
        analytics.Dispose();

        Assert.Equal([("event", "kept", "p", "2026-05-01T10:00:00.000Z"), ("screen", "Splashscreen", null, "")],
            ReadKept().Select(e => (e.Kind, e.Name, e.Parameter, e.Timestamp)));
        // Refused entries are counted in one message, so the 4 must match the entries left out
        // above.
        Assert.Contains(m_Sink.MessagesAt(LogLevel.Warning), m => m.Contains("4 without a kind", StringComparison.Ordinal));
    }

    /// <summary>
    /// The defaults describe a usable setup, so a test names only what it changes. The 5 second
    /// timeout limits how long a request that gets no answer can hold up a test.
    /// </summary>
    private CollectorAnalytics Collector(string apiBase, string token = Token, string deviceId = "device-1", int maxKept = 5000) =>
        new(
            new CollectorAnalyticsOptions
            {
                ApiBaseUrl = apiBase,
                AccessToken = token,
                DeviceId = deviceId,
                DataDirectory = m_Data.Path,
                RequestTimeout = TimeSpan.FromSeconds(5),
                MaxKeptEvents = maxKept,
            },
            new Logger(m_Sink));

    private List<(string Kind, string Name, string? Parameter, string Timestamp, string Device)> ReadKept()
    {
        // GetProperty throws on a missing property, so every entry must carry all five; an event
        // without a parameter must store an explicit null. A missing file throws as well, which
        // fails tests that expect kept events.
        using var document = JsonDocument.Parse(File.ReadAllBytes(KeptFile));
        return document.RootElement.GetProperty("events").EnumerateArray()
            .Select(e => (
                e.GetProperty("kind").GetString()!,
                e.GetProperty("name").GetString()!,
                e.GetProperty("parameter").GetString(),
                e.GetProperty("timestamp").GetString()!,
                e.GetProperty("device").GetString()!))
            .ToList();
    }
}
