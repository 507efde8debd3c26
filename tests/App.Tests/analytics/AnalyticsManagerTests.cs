/*
 * Checks when the analytics wrapper drops, logs or forwards screens and events, depending on
 * registration and on the kind of build. Each test builds an engine around a recording backend,
 * registers that backend's DefaultInstance with an isolated copy of the wrapper, and compares two
 * records: the log lines in m_Log and the calls the backend received. The engine is built before
 * the wrapper is used, since the wrapper writes to the engine's log.
 */
using Engine.Analytics;
using Engine.Core;
using Engine.Logging;

namespace App.Tests.Analytics;

public class AnalyticsManagerTests
{
    /// <summary>
    /// Quotes, spaces and angle brackets show that the backend gets a value unchanged; the first
    /// word is what the privacy test searches the log for.
    /// </summary>
    private const string Artist = "Anna \"Live\" Jansen <b>";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with a
    /// freshly loaded, unregistered wrapper.
    /// </summary>
    private readonly IsolatedAnalyticsManager m_Manager = new();
    private readonly MemoryLogSink m_Log = new();

    [Fact]
    public void Before_registration_screens_and_events_are_dropped_without_a_log_line_and_not_queued()
    {
        var backend = Engine(developmentBuild: false);

        m_Manager.setScreen(AnalyticsManager.SCREEN_SPLASH);
        m_Manager.logEvent("app_opened");
        m_Manager.logEvent("tickets_tapped", "show", Artist);
        // Registering after the calls is the point: a wrapper that queued them would deliver them
        // now, and the backend's list would not be empty.
        m_Manager.register(backend.DefaultInstance);

        Assert.Empty(m_Log.Entries);
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void After_registration_screens_and_events_are_logged_by_name_and_passed_on()
    {
        var backend = Engine(developmentBuild: false);
        m_Manager.register(backend.DefaultInstance);

        m_Manager.setScreen(AnalyticsManager.SCREEN_CHOOSE_PRODUCT);
        m_Manager.logEvent("app_opened");
        m_Manager.logEvent("tickets_tapped", "show", Artist);

        // Entries are compared by level, text and order. The log names the parameter, while only
        // the backend's record carries its value.
        Assert.Equal(
            [
                new LogEntry(LogLevel.Info, "Switching screen to Choose product screen"),
                new LogEntry(LogLevel.Info, "Logging event app_opened"),
                new LogEntry(LogLevel.Info, "Logging event tickets_tapped / show"),
            ],
            m_Log.Entries);
        Assert.Equal(["screen Choose product screen", "event app_opened", "event tickets_tapped show=" + Artist], backend.Calls);
    }

    [Fact]
    public void In_a_development_build_events_write_only_the_debug_line_and_the_backend_gets_none()
    {
        var backend = Engine(developmentBuild: true);
        m_Manager.register(backend.DefaultInstance);

        m_Manager.logEvent("app_opened");
        m_Manager.logEvent("project_opened", "name", "Spring brochure");

        Assert.Equal(
            [
                "Logging event app_opened if it wasn't a debug build. But it is. So no events are logged.",
                "Logging event project_opened / name if it wasn't a debug build. But it is. So no events are logged.",
            ],
            m_Log.Messages);
        // The backend is registered, so the empty list comes from the development build and not
        // from a missing registration.
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void In_a_development_build_a_screen_is_still_passed_on()
    {
        var backend = Engine(developmentBuild: true);
        m_Manager.register(backend.DefaultInstance);

        m_Manager.setScreen(AnalyticsManager.SCREEN_AR);

        Assert.Equal(["Switching screen to Augmented reality screen"], m_Log.Messages);
        Assert.Equal(["screen Augmented reality screen"], backend.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parameter_value_never_reaches_the_log(bool developmentBuild)
    {
        var backend = Engine(developmentBuild);
        m_Manager.register(backend.DefaultInstance);

        m_Manager.logEvent("win_tapped", "show", Artist);
        // Here the value equals the parameter's name, so a leaked value would show up as a second
        // "show" in the line.
        m_Manager.logEvent("facebook_tapped", "show", "show");

        // The count comes first because Assert.All passes on an empty list.
        Assert.Equal(2, m_Log.Entries.Count);
        Assert.All(m_Log.Messages, m => Assert.DoesNotContain("Anna", m));
        Assert.All(m_Log.Messages, m => Assert.Single(m.Split(' '), w => w == "show"));
    }

    [Fact]
    public void Registering_twice_stays_initialized_and_keeps_the_first_backend()
    {
        var first = Engine(developmentBuild: false);
        // Built without the helper and with a sink of its own, so the engine and m_Log stay tied
        // to the first backend.
        var second = new RecordingAnalytics(new Logger(new MemoryLogSink()));
        m_Manager.register(first.DefaultInstance);

        m_Manager.register(second.DefaultInstance);
        m_Manager.logEvent("app_opened");

        Assert.Equal("Initialized", m_Manager.State);
        Assert.Equal(["event app_opened"], first.Calls);
        Assert.Empty(second.Calls);
    }

    [Fact]
    public void Registering_nothing_leaves_the_wrapper_offline()
    {
        // The returned backend is not needed; the call builds the engine whose log is checked
        // below.
        Engine(developmentBuild: false);

        m_Manager.register(null);
        m_Manager.logEvent("app_opened");

        Assert.Equal("Offline", m_Manager.State);
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public async Task Registration_from_the_checks_worker_thread_lets_main_thread_events_through()
    {
        var backend = Engine(developmentBuild: false);
        var onWorker = false;

        // Awaiting the continuation guarantees that registration has finished before the event is
        // sent. The flag proves that it ran on a pool thread.
        await backend.CheckDependenciesAsync().ContinueWith(check =>
        {
            onWorker = Thread.CurrentThread.IsThreadPoolThread;
            if (check.Result == AnalyticsStatus.Available)
            {
                m_Manager.register(backend.DefaultInstance);
            }
        });
        m_Manager.logEvent("app_opened");

        Assert.True(onWorker);
        Assert.Equal(["event app_opened"], backend.Calls);
    }

    [Fact]
    public async Task An_engine_without_a_collector_reports_analytics_unavailable_so_nothing_registers()
    {
        // No Analytics option is given, so the engine's own default answers the check.
        var context = new EngineContext(new EngineOptions { Log = new Logger(m_Log) });

        var status = await context.Analytics.CheckDependenciesAsync();
        // If the status were Available, this would register and the "Offline" assertion would
        // fail.
        if (status == AnalyticsStatus.Available)
        {
            m_Manager.register(context.Analytics.DefaultInstance);
        }

        m_Manager.logEvent("app_opened");
        Assert.Equal(AnalyticsStatus.Unavailable, status);
        Assert.Equal("Offline", m_Manager.State);
        Assert.Empty(m_Log.Entries);
    }

    /// <summary>A headless engine whose analytics backend records; the wrapper logs into the engine's log.</summary>
    private RecordingAnalytics Engine(bool developmentBuild)
    {
        var log = new Logger(m_Log);
        var backend = new RecordingAnalytics(log, developmentBuild);
        var context = new EngineContext(new EngineOptions { Log = log, Analytics = backend });
        // Makes sure the engine uses this very backend, so an empty Calls list in a test means
        // that nothing was sent.
        Assert.Same(backend, context.Analytics);
        return backend;
    }
}
