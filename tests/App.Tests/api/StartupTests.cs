/*
 * Runs the application's start-up against a real content server and checks what is fetched, kept,
 * logged and raised, online and offline. A test usually starts one world online to fill the data
 * directory, then breaks something on the server or on disk, and starts another world over the
 * same directory. The log is the main evidence: many assertions compare message prefixes and their
 * order. The last tests start the app and then send download reports, checking the rows the server
 * stores. Several tests also make sure the access token reaches neither the log nor the
 * preferences file.
 */
using App.Tests.Generics;
using Engine.Logging;
using Engine.Platform;

namespace App.Tests.Api;

public sealed class StartupTests : IDisposable
{
    private const string AppInfoPath = "/api/apps/bmwuYXJ2aWV3ZXIuYnJvY2h1cmU=";

    private readonly ContentFolder m_Content = new ContentFolder()
        .Scene("Bootstrap", StartupWorld.Bootstrap)
        .Asset("events/ApplicationLoaded", """{ "type": "GameEvent" }""");

    /// <summary>
    /// Worlds built in one test share this directory, which is how a later start finds what an
    /// earlier one kept. The random suffix keeps tests apart, as xUnit makes a new instance for
    /// each test case.
    /// </summary>
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "startup-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        m_Content.Dispose();
        // A test may end before anything was written, and deleting a missing directory would
        // throw.
        if (Directory.Exists(m_Data))
        {
            Directory.Delete(m_Data, recursive: true);
        }
    }

    private string ManifestFile => Path.Combine(m_Data, "Android.manifest");

    /// <summary>
    /// Checks that the expected prefixes occur in this order, with other messages allowed in
    /// between. Each search begins after the previous match, so naming "Download finished" twice
    /// demands two separate lines.
    /// </summary>
    private static void AssertInOrder(IReadOnlyList<string> messages, params string[] expected)
    {
        var at = -1;
        foreach (var line in expected)
        {
            var found = -1;
            for (var i = at + 1; i < messages.Count; i++)
            {
                if (messages[i].StartsWith(line, StringComparison.Ordinal))
                {
                    found = i;
                    break;
                }
            }

            // A prefix that was not found leaves found at -1, which is never greater than at, so
            // one comparison covers the miss on the first line as well as on later ones.
            Assert.True(found > at, $"\"{line}\" was not logged after the line before it. Log:\n{string.Join("\n", messages)}");
            at = found;
        }
    }

    /// <summary>Errors of the start-up itself: headless tests run without an analytics collector, which logs its own line.</summary>
    private static string[] StartupErrors(StartupWorld world) =>
        world.Sink.MessagesAt(LogLevel.Error).Where(e => !e.StartsWith("Could not resolve all analytics dependencies", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Call this after the start has run. It searches the whole log and, if it was written, the
    /// preferences file, since either one could keep the token beyond the session.
    /// </summary>
    private void AssertNoToken(StartupWorld world, DemoServer server)
    {
        Assert.DoesNotContain(world.Messages, m => m.Contains(server.Token, StringComparison.Ordinal));
        var prefs = Path.Combine(m_Data, "preferences.json");
        if (File.Exists(prefs))
        {
            Assert.DoesNotContain(server.Token, File.ReadAllText(prefs));
        }
    }

    [Fact]
    public async Task an_online_start_fetches_the_catalogue_the_manifest_and_the_images_then_raises_the_event()
    {
        await using var server = await DemoServer.StartAsync();
        var world = new StartupWorld(m_Content, m_Data, server);

        world.Start();

        Assert.True(world.Loaded, string.Join("\n", world.Messages));
        // The two downloads come one after the other, and the images are reported done only after
        // both.
        AssertInOrder(world.Messages, "Identifying as nl.arviewer.brochure", "Download finished", "Download finished", "Done downloading images...");
        var app = world.Api.getSelectedApp();
        Assert.Equal(4, app.projects.Count);
        Assert.NotNull(world.Api.GetManifest());
        Assert.True(File.Exists(ManifestFile));
        // Projects without an image are skipped; for the others image_url doubles as the relative
        // path below the data directory.
        Assert.All(app.projects.Where(p => p.image_url.Length > 0), p => Assert.True(File.Exists(Path.Combine(m_Data, p.image_url)), p.image_url));
        Assert.False(string.IsNullOrEmpty(world.Context.Prefs.GetString("/apps/")));
        Assert.Equal(60, world.Context.TargetFrameRate);
        AssertNoToken(world, server);
    }

    [Fact]
    public async Task a_second_online_start_fetches_no_image_and_an_offline_start_then_uses_what_was_kept()
    {
        await using var server = await DemoServer.StartAsync();
        // This start serves only to fill the data directory for the two worlds that follow.
        new StartupWorld(m_Content, m_Data, server).Start();

        var again = new StartupWorld(m_Content, m_Data, server);
        again.Start();
        Assert.True(again.Loaded);
        Assert.Contains(again.Messages, m => m.EndsWith(" exists on storage device.", StringComparison.Ordinal));

        // The server is still running; the device's reachability value alone is what sends the
        // start down the offline path.
        var offline = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable);
        offline.Start();
        Assert.True(offline.Loaded, string.Join("\n", offline.Messages));
        AssertInOrder(offline.Messages, "Attempting offline initialization", "Loaded app ", "Manifest was present", "calling on application loaded");
        Assert.Contains(offline.Messages, m => m.StartsWith("Loaded app ", StringComparison.Ordinal) && m.EndsWith(" 4 projects", StringComparison.Ordinal));
        AssertNoToken(offline, server);
    }

    /// <summary>
    /// Warming up reads the kept app and manifest with a throwaway engine. The real one must show
    /// no trace of it, neither in its log nor in how it starts afterwards.
    /// </summary>
    [Fact]
    public async Task reading_ahead_what_the_offline_start_reads_leaves_the_real_engine_and_its_start_as_they_were()
    {
        await using var server = await DemoServer.StartAsync();
        new StartupWorld(m_Content, m_Data, server).Start();
        var offline = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable);
        var scratchLog = new MemoryLogSink();
        var scratch = new Engine.Core.EngineContext(new Engine.Core.EngineOptions { Log = new Logger(scratchLog) });

        // The engine is the scratch one, while the preferences and the data path belong to the
        // real device, so the files read are those the offline start will read.
        ApiManagement.ApiManager.WarmUp(scratch, offline.Context.Prefs, offline.Device.PersistentDataPath);

        Assert.Contains(scratchLog.Messages, m => m.StartsWith("Loaded bundle", StringComparison.Ordinal));
        // The log line above proves that a bundle was loaded; this proves it was released again
        // and not left in the scratch engine's content.
        Assert.DoesNotContain(scratch.Content.All, s => s is Engine.Bundles.ContentBundle);
        Assert.Empty(offline.Messages);
        offline.Start();
        Assert.True(offline.Loaded, string.Join("\n", offline.Messages));
        Assert.Empty(StartupErrors(offline));
    }

    [Fact]
    public async Task reading_ahead_broken_kept_files_throws_nothing_and_leaves_the_error_to_the_start()
    {
        await using var server = await DemoServer.StartAsync();
        var world = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable);
        world.Context.Prefs.SetString("/apps/", "{ not an app");
        // Both kept items are broken, so the warm-up meets a bad app text and a bad manifest.
        // File.WriteAllText creates no directory, so m_Data has to exist by this point.
        File.WriteAllText(ManifestFile, "not a bundle");

        ApiManagement.ApiManager.WarmUp(new Engine.Core.EngineContext(new Engine.Core.EngineOptions()), world.Context.Prefs, world.Device.PersistentDataPath);

        // The event is not expected here, so the run ends on the error line itself. That line must
        // come from the start, because the warm-up was given an engine of its own.
        world.Start(until: () => world.Messages.Any(m => m.StartsWith("The stored app info is not an app", StringComparison.Ordinal)));
        Assert.True(world.Api.StartupStopped, string.Join("\n", world.Messages));
    }

    [Fact]
    public async Task a_first_start_without_network_ends_after_one_line_and_raises_nothing()
    {
        await using var server = await DemoServer.StartAsync();
        var world = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable);

        world.Start(until: () => world.Messages.Contains("Attempting offline initialization"));

        Assert.False(world.Loaded);
        // Nothing may follow this line except the analytics complaint, which can arrive at any
        // point and is therefore left out.
        Assert.Equal("Attempting offline initialization", world.Messages.Last(m => !m.StartsWith("Could not resolve all analytics", StringComparison.Ordinal)));
        Assert.True(world.Api.StartupStopped);
        Assert.False(world.Api.ApplicationLoaded);
    }

    [Fact]
    public async Task an_http_error_on_the_app_info_logs_two_errors_then_starts_offline()
    {
        await using var server = await DemoServer.StartAsync();
        new StartupWorld(m_Content, m_Data, server).Start();
        // The fault is set only after a good start, so there is something kept to fall back on.
        // The path has no query, though the request made below carries one.
        server.Host.Faults.RespondWithStatus(AppInfoPath, 500);

        var world = new StartupWorld(m_Content, m_Data, server);
        world.Start();

        Assert.True(world.Loaded);
        var errors = StartupErrors(world);
        // The order matters: the failed request with its address and status comes first, the
        // decision to go offline second.
        Assert.EndsWith(" produced HTTP/1.1 500 Internal Server Error", errors[0]);
        Assert.StartsWith(server.Host.ApiBaseUrl + "/apps/bmwuYXJ2aWV3ZXIuYnJvY2h1cmU=?app_version=1", errors[0]);
        Assert.Equal("Something went wrong gathering information from the server, initialising offline.", errors[1]);
        AssertInOrder(world.Messages, "Attempting offline initialization", "calling on application loaded");
        AssertNoToken(world, server);
    }

    [Fact]
    public async Task a_failed_manifest_stops_the_start_without_the_event_and_keeps_the_earlier_manifest()
    {
        await using var server = await DemoServer.StartAsync();
        new StartupWorld(m_Content, m_Data, server).Start();
        var earlier = File.ReadAllBytes(ManifestFile);
        // The body breaks off after 10 bytes. The fault works because the demo server was started
        // without nginx, so the content server itself serves the storage.
        server.Host.Faults.CutBodyAfter("/storage/" + ManifestRelative(server), 10);

        var world = new StartupWorld(m_Content, m_Data, server);
        world.Start(until: () => world.Messages.Contains("Something went wrong initializing"));

        Assert.Contains("Something went wrong initializing", world.Sink.MessagesAt(LogLevel.Error));
        Assert.False(world.Loaded);
        Assert.True(world.Api.StartupStopped);
        // A failed download must leave the earlier file byte for byte as it was, or a later
        // offline start would have nothing to load.
        Assert.Equal(earlier, File.ReadAllBytes(ManifestFile));
    }

    /// <summary>
    /// The answers arrive with a good status but are useless: empty, an object without projects, an
    /// object with only a name, an HTML page, and "projects" with the wrong type. None of them may
    /// displace the stored list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{ \"name\": \"Another\" }")]
    [InlineData("<html>maintenance</html>")]
    [InlineData("{ \"projects\": 5 }")]
    public async Task a_project_list_answer_that_is_no_project_list_leaves_the_kept_one_for_this_and_the_next_offline_start(string body)
    {
        await using var server = await DemoServer.StartAsync();
        new StartupWorld(m_Content, m_Data, server).Start();
        var key = server.Host.ApiBaseUrl + "/projects/1/1";
        // This world is never started; it is built only to read the stored text from the shared
        // data directory.
        var kept = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable).Context.Prefs.GetString(key);
        // Replaces the document the server answers with. Single makes the test fail loudly if the
        // pattern stops matching exactly one file.
        File.WriteAllText(Directory.EnumerateFiles(Path.Combine(server.Site, "docs"), "projects-*-1.json").Single(), body);

        var online = new StartupWorld(m_Content, m_Data, server);
        online.Start();

        Assert.True(online.Loaded, string.Join("\n", online.Messages));
        Assert.Equal(4, online.Api.getSelectedApp().projects.Count);
        Assert.Contains(online.Sink.MessagesAt(LogLevel.Warning), m => m.StartsWith("No result for " + key + ", the answer ", StringComparison.Ordinal));
        // The count above could come from memory, so the stored text is compared as well; the
        // offline start below then proves that it can still be used.
        Assert.Equal(kept, online.Context.Prefs.GetString(key));
        AssertNoToken(online, server);

        var offline = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable);
        offline.Start();
        Assert.True(offline.Loaded, string.Join("\n", offline.Messages));
        Assert.Equal(4, offline.Api.getSelectedApp().projects.Count);
    }

    /// <summary>
    /// With no earlier list to fall back on, an empty answer still lets the app load. Nothing is
    /// stored under the list's key, so the empty answer cannot pass for a kept list later.
    /// </summary>
    [Fact]
    public async Task a_first_start_whose_project_list_is_empty_keeps_nothing_and_shows_the_app_info_alone()
    {
        await using var server = await DemoServer.StartAsync();
        File.WriteAllText(Directory.EnumerateFiles(Path.Combine(server.Site, "docs"), "projects-*-1.json").Single(), string.Empty);

        var world = new StartupWorld(m_Content, m_Data, server);
        world.Start();

        Assert.True(world.Loaded, string.Join("\n", world.Messages));
        Assert.True(string.IsNullOrEmpty(world.Context.Prefs.GetString(server.Host.ApiBaseUrl + "/projects/1/1")));
    }

    [Fact]
    public async Task a_corrupt_manifest_answered_whole_stops_the_start_and_the_kept_manifest_still_starts_offline()
    {
        await using var server = await DemoServer.StartAsync();
        new StartupWorld(m_Content, m_Data, server).Start();
        var earlier = File.ReadAllBytes(ManifestFile);
        // Here the transfer itself succeeds in full, unlike a cut body, so the fault can be found
        // only by looking into the downloaded content before it replaces the kept manifest.
        File.WriteAllText(Path.Combine(server.Site, "storage", ManifestRelative(server)), "this is not a bundle");

        var world = new StartupWorld(m_Content, m_Data, server);
        world.Start(until: () => world.Messages.Contains("Something went wrong initializing"));

        Assert.False(world.Loaded);
        Assert.True(world.Api.StartupStopped);
        Assert.Contains(StartupErrors(world), e => e.StartsWith("The downloaded manifest cannot be used: ", StringComparison.Ordinal));
        Assert.Equal(earlier, File.ReadAllBytes(ManifestFile));
        // The wildcard would also catch a temporary or partial file left next to the manifest;
        // only the manifest may remain.
        Assert.Equal(["Android.manifest"], Directory.EnumerateFiles(m_Data, "Android.manifest*").Select(Path.GetFileName));

        var offline = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable);
        offline.Start();
        Assert.True(offline.Loaded, string.Join("\n", offline.Messages));
    }

    [Fact]
    public async Task an_unusable_bundle_cache_is_reported_once_and_the_start_goes_on_from_what_was_kept()
    {
        await using var server = await DemoServer.StartAsync();
        new StartupWorld(m_Content, m_Data, server).Start();
        var world = new StartupWorld(m_Content, m_Data, server);
        var cache = world.Context.Bundles.Root;
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        // A plain file at the cache path keeps a directory from being created there, which makes
        // the cache unusable without touching permissions.
        File.WriteAllText(cache, "a file where the cache folder should be");

        world.Start();

        Assert.True(world.Loaded, string.Join("\n", world.Messages));
        Assert.Single(world.Sink.MessagesAt(LogLevel.Warning), m => m.StartsWith("The bundle cache ", StringComparison.Ordinal));
        // The start gives the cache 3 seconds, warns once and then takes the offline path although
        // the network is reachable.
        AssertInOrder(world.Messages, "The bundle cache " + cache + " is still not usable after 3 s; starting from what was kept.", "Attempting offline initialization", "calling on application loaded");
    }

    [Fact]
    public async Task offline_without_the_project_list_logs_json_empty_and_raises_nothing()
    {
        await using var server = await DemoServer.StartAsync();
        new StartupWorld(m_Content, m_Data, server).Start();
        // Another world that is never started, used only to reach the preferences. The world built
        // afterwards has to see the deletion, so it must have gone through to the shared store.
        var prefs = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable).Context.Prefs;
        foreach (var key in new[] { server.Host.ApiBaseUrl + "/projects/1/1" })
        {
            prefs.DeleteKey(key);
        }

        var world = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable);
        world.Start(until: () => world.Messages.Contains("Json empty"));

        // The exact comparison also rules out further errors: first the cause, then the message
        // that there is no fallback.
        Assert.Equal(["Json empty", "Our servers currently aren't reachable and there is no offline version we can fall back on."], StartupErrors(world));
        Assert.False(world.Loaded);
    }

    [Fact]
    public async Task offline_without_the_manifest_logs_the_app_then_the_network_error_and_raises_nothing()
    {
        await using var server = await DemoServer.StartAsync();
        new StartupWorld(m_Content, m_Data, server).Start();
        // Only the manifest goes; the app info and project list stay in the preferences, which is
        // why the log still shows the app being loaded with its 4 projects.
        File.Delete(ManifestFile);

        var world = new StartupWorld(m_Content, m_Data, server, NetworkReachability.NotReachable);
        world.Start(until: () => world.Sink.MessagesAt(LogLevel.Error).Contains("Our servers currently aren't reachable and there is no offline version we can fall back on."));

        AssertInOrder(world.Messages, "Attempting offline initialization", "Loaded app Brochure from the preference store with 4 projects", "Our servers currently aren't reachable");
        Assert.False(world.Loaded);
    }

    [Fact]
    public async Task a_download_report_that_gets_no_answer_in_five_seconds_logs_the_time_out()
    {
        await using var server = await DemoServer.StartAsync();
        var world = new StartupWorld(m_Content, m_Data, server);
        world.Start();
        var project = world.Api.getSelectedApp().projects[0];
        // The report is a routine and needs a component to run on; the recorder on the scene's
        // "Listener" object lends itself for that.
        var caller = world.Context.Scenes.FindGameObject("Listener")!.GetComponent<ResponseRecorder>()!;
        // Answers after 8 seconds, later than the report's limit of five, while the loop below
        // allows 15, so the time-out is what ends the report.
        server.Host.Faults.DelayResponse("/api/projects/hit", 8000);

        var report = caller.StartRoutine(world.Api.reportProjectDownload(project));
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!report.IsDone && DateTime.UtcNow < deadline)
        {
            // The routine advances only when frames run, and the sleep lets real time pass between
            // them, because the limit concerns an answer from a real server.
            world.Host.RunFrames(4);
            Thread.Sleep(5);
        }

        var errors = StartupErrors(world);
        // Counting from the end leaves room for errors logged during the start. The address is
        // logged first, the reason after it.
        Assert.Equal("Failed to send hit to server for " + project.name + ", Request timeout", errors[^1]);
        Assert.Equal(server.Host.ApiBaseUrl + "/projects/hit", errors[^2]);
    }

    [Fact]
    public async Task debug_content_is_fetched_and_kept_under_its_own_key()
    {
        await using var server = await DemoServer.StartAsync();
        var world = new StartupWorld(m_Content, m_Data, server);
        // Has to be set before Start, as the flag decides which project list is requested.
        world.Context.Prefs.SetInt("nl.arviewer.brochure_DEBUG", 1);

        world.Start();

        Assert.Contains("Fetching debug content", world.Sink.MessagesAt(LogLevel.Warning));
        // The debug list has one project more than the 4 of the normal one, so the count shows
        // which list was used.
        Assert.Equal(5, world.Api.getSelectedApp().projects.Count);
        Assert.False(string.IsNullOrEmpty(world.Context.Prefs.GetString(server.Host.ApiBaseUrl + "/projects/1/1?debug=true;")));
        // The normal key stays empty, so debug content cannot turn up later in a normal offline
        // start.
        Assert.True(string.IsNullOrEmpty(world.Context.Prefs.GetString(server.Host.ApiBaseUrl + "/projects/1/1")));
    }

    [Fact]
    public async Task a_download_report_posts_the_form_and_a_server_error_logs_two_lines()
    {
        await using var server = await DemoServer.StartAsync();
        var world = new StartupWorld(m_Content, m_Data, server);
        world.Start();
        var project = world.Api.getSelectedApp().projects[0];
        var caller = world.Context.Scenes.FindGameObject("Listener")!.GetComponent<ResponseRecorder>()!;

        var report = caller.StartRoutine(world.Api.reportProjectDownload(project));
        world.Host.RunUntil(() => report.IsDone, maxFrames: 10_000, maxWall: TimeSpan.FromSeconds(10));

        Assert.Contains("Hit sent to server for " + project.name, world.Messages);
        // Checks the row in the server's database and not just the log, so the form fields are
        // proven to arrive under the names the server reads.
        var hit = Assert.Single(server.Host.Database.RecentHits(10));
        Assert.Equal(project.id, hit.ProjectId);
        Assert.Equal("Android", hit.Platform);
        Assert.Equal(world.Device.OperatingSystem, hit.Os);
        Assert.Equal(world.Device.DeviceUniqueIdentifier, hit.DeviceId);

        // Set after the first report has gone through, so one world shows both outcomes.
        server.Host.Faults.RespondWithStatus("/api/projects/hit", 500);
        var failing = caller.StartRoutine(world.Api.reportProjectDownload(project));
        world.Host.RunUntil(() => failing.IsDone, maxFrames: 10_000, maxWall: TimeSpan.FromSeconds(10));

        var errors = StartupErrors(world);
        Assert.Equal(server.Host.ApiBaseUrl + "/projects/hit", errors[^2]);
        Assert.Equal("Failed to send hit to server for " + project.name + ", HTTP/1.1 500 Internal Server Error", errors[^1]);
        AssertNoToken(world, server);
    }

    [Fact]
    public async Task a_download_report_resent_on_its_way_is_stored_once_and_each_report_is_its_own()
    {
        await using var server = await DemoServer.StartAsync();
        using var relay = new ResendingRelay(server.Host.BaseAddress);
        // API calls go through the relay, which records each request head once as it arrives,
        // before it is sent on twice.
        var world = new StartupWorld(m_Content, m_Data, server, apiBaseUrl: relay.BaseAddress + "/api");
        world.Start();
        var project = world.Api.getSelectedApp().projects[0];
        var caller = world.Context.Scenes.FindGameObject("Listener")!.GetComponent<ResponseRecorder>()!;

        var first = caller.StartRoutine(world.Api.reportProjectDownload(project));
        world.Host.RunUntil(() => first.IsDone, maxFrames: 10_000, maxWall: TimeSpan.FromSeconds(10));
        var second = caller.StartRoutine(world.Api.reportProjectDownload(project));
        world.Host.RunUntil(() => second.IsDone, maxFrames: 10_000, maxWall: TimeSpan.FromSeconds(10));

        // Single also fails if a POST carries no Idempotency-Key or carries two of them.
        var keys = relay.Heads.Where(h => h.StartsWith("POST ", StringComparison.Ordinal))
            .Select(h => h.Split("\r\n").Single(l => l.StartsWith("Idempotency-Key:", StringComparison.OrdinalIgnoreCase))["Idempotency-Key:".Length..].Trim())
            .ToList();
        Assert.Equal(2, keys.Count);
        // A key belongs to one report, not to the project or device; if it were reused, the second
        // report would be taken for a repeat and lost.
        Assert.NotEqual(keys[0], keys[1]);
        // The key must be 1 to 128 visible ASCII characters, without spaces.
        Assert.All(keys, key => Assert.Matches("^[!-~]{1,128}$", key));
        Assert.Equal(2, world.Messages.Count(m => m == "Hit sent to server for " + project.name));
        // Two reports sent on twice make four POSTs at the server, yet two rows are stored. The
        // app got the answer to each repeat and still logged success, so a repeat must be answered
        // like the first.
        Assert.Equal(2, server.Host.Database.CountHits());
        Assert.All(server.Host.Database.RecentHits(10), hit => Assert.Equal(project.id, hit.ProjectId));
    }

    /// <summary>
    /// Gives the manifest's path below the storage folder, with forward slashes so that it fits
    /// into a request path on Windows too. The manifest is the one file named exactly "Android";
    /// none or several would throw.
    /// </summary>
    private static string ManifestRelative(DemoServer server)
    {
        var manifest = Directory.EnumerateFiles(Path.Combine(server.Site, "storage"), "Android", SearchOption.AllDirectories).Single();
        return Path.GetRelativePath(Path.Combine(server.Site, "storage"), manifest).Replace('\\', '/');
    }
}
