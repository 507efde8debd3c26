/*
 * Plays the brochure's trailers end to end: a local content server streams them, ffmpeg decodes
 * them, and a scripted tracker decides frame by frame which page is in view. Run.StartAsync builds
 * that setup in dependency order, pins the controller's clock and returns once tracking has
 * started. The tests then set a page's status through Tracker, step the engine so that the change
 * is noticed, and look at the panel that appeared under the page's object. Waiting for pictures
 * goes through RunUntil, since decoding follows real time and not the frame count. Where the build
 * lacks the controller, StartAsync returns null and the tests return without checking anything.
 */
using System.Diagnostics;
using ContentServer.Hosting;
using ContentTool.Tests.Support;
using Engine.Configuration;
using Engine.Desktop.Video;
using Engine.Objects;
using Engine.Platform;
using Engine.Tracking;
using Engine.UI;
using Engine.Video;

namespace ContentTool.Tests.Brochure;

/// <summary>
/// The brochure's content with its trailers streamed by the content server and played by ffmpeg, pages
/// shown by a scripted tracker the way the camera's tracker reports them: found as detected, then
/// tracked in the next frame, followed on for a moment after the page leaves the picture.
/// </summary>
[Collection(BrochureSiteCollection.Name)]
public class BrochureTrailerTests(BrochureSite site)
{
    /// <summary>
    /// Bounds each RunUntil call separately, not the whole test, so a trailer that does not start
    /// fails with a message instead of hanging.
    /// </summary>
    private static readonly TimeSpan s_WallLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Each row is one way for a page to come back, given as the statuses of successive frames. The
    /// rows differ in whether the page was lost altogether, held with limited quality or followed
    /// on from its last pose, and end in Tracked.
    /// </summary>
    public static TheoryData<TrackingStatus[]> SightingsAgain => new()
    {
        { [TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked] },
        { [TrackingStatus.Limited, TrackingStatus.Tracked] },

        // the tracker's grace: followed on from the last pose, then seen again
        { [TrackingStatus.ExtendedTracked, TrackingStatus.Detected, TrackingStatus.Tracked] },
    };

    [Theory]
    [MemberData(nameof(SightingsAgain))]
    public async Task the_loading_box_of_a_playing_trailer_is_gone_once_its_page_is_seen_again_and_pictures_show(TrackingStatus[] again)
    {
        // Disposal is skipped for a null result, so the early return below needs no cleanup;
        // StartAsync has already released what it opened.
        await using var run = await Run.StartAsync(site);
        if (run is null)
        {
            return;
        }

        run.Sight("104");
        // Assert.Single also guards the count: sighting a page has to leave exactly one panel
        // under its target, not one per status change.
        var panel = Assert.Single(run.Find("104").Transform.Children).GameObject;
        var loading = Deep(panel, "LoadingAnimation");
        var player = panel.GetComponent<VideoPlayer>()!;
        // The trailer has to be playing before the page is seen again. Otherwise the sightings
        // would only test the first load, where the box is expected to be up.
        run.RunUntil(() => !loading.ActiveSelf, "the trailer shows its first picture");

        foreach (var status in again)
        {
            // One frame per status, because two statuses set before a single step would let the
            // later one hide the earlier.
            run.Tracker.Show("104", status);
            run.Engine.Host.Step();
        }

        // The condition is tested before a frame is stepped, so this passes at once if the
        // sightings left the box hidden, and waits if they brought it back.
        run.RunUntil(() => !loading.ActiveSelf, "the loading box goes once the trailer shows pictures again");
        Assert.True(player.IsPlaying);
        Assert.Empty(run.Engine.Errors);
    }

    [Fact]
    public async Task a_muteable_trailer_starts_muted_with_its_indicator_and_keeps_the_users_choice_while_its_page_is_in_view()
    {
        await using var run = await Run.StartAsync(site);
        if (run is null)
        {
            return;
        }

        run.Sight("104");
        var panel = Assert.Single(run.Find("104").Transform.Children).GameObject;
        var player = panel.GetComponent<VideoPlayer>()!;
        var indicator = Deep(panel, "MuteButton").Transform.Find("Image")!.GameObject;
        run.RunUntil(() => !Deep(panel, "LoadingAnimation").ActiveSelf, "the trailer shows its first picture");
        // Track 0 is muted and the indicator is shown: the two have to agree here and again after
        // the click.
        Assert.True(player.GetDirectAudioMute(0));
        Assert.True(indicator.ActiveSelf);

        Deep(panel, "MuteButton").GetComponent<Button>()!.OnClick.Invoke();
        // The page goes from followed on to tracked without being reported lost, so this counts as
        // one continuous view. A handler that applied the default again on each Tracked status
        // would mute the trailer and fail here.
        run.Tracker.Show("104", TrackingStatus.ExtendedTracked);
        run.Engine.Host.Step();
        run.Tracker.Show("104", TrackingStatus.Tracked);
        run.Engine.Host.Step();

        Assert.False(player.GetDirectAudioMute(0));
        Assert.False(indicator.ActiveSelf);
    }

    [Fact]
    public async Task a_show_page_without_a_trailer_reports_no_player_failure_however_often_it_is_seen()
    {
        await using var run = await Run.StartAsync(site);
        if (run is null)
        {
            return;
        }

        // Each round runs a full cycle of found, followed on and hidden, with frames in between
        // for the handlers to run. One round would not show a message that is repeated on each
        // sighting.
        for (var sighting = 0; sighting < 3; sighting++)
        {
            run.Sight("106");
            run.Tracker.Show("106", TrackingStatus.ExtendedTracked);
            run.Engine.Host.RunFrames(3);
            run.Tracker.Hide("106");
            run.Engine.Host.RunFrames(3);
        }

        // The missing address may be reported once in all three rounds, not once per sighting.
        // Messages and Errors are checked separately, as a logged error need not be in both.
        Assert.True(run.Engine.Messages.Count(m => m.Contains("has no URL to play", StringComparison.Ordinal)) <= 1);
        Assert.DoesNotContain(run.Engine.Messages, m => m.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.Empty(run.Engine.Errors);
        Assert.True(Deep(Assert.Single(run.Find("106").Transform.Children).GameObject, "NoVideo").ActiveSelf);
    }

    private static GameObject Deep(GameObject parent, string name) =>
        parent.Transform.Descend().FirstOrDefault(g => g.Name == name && g != parent)
        ?? throw new Xunit.Sdk.XunitException($"{parent.Name} has no descendant {name}");

    /// <summary>The content server on 127.0.0.1 serving the site, and the brochure scene on an engine whose videos ffmpeg plays.</summary>
    private sealed class Run : IAsyncDisposable
    {
        private readonly ContentServerHost m_Server;
        private readonly FfmpegVideoBackend m_Video;

        private Run(ContentServerHost server, FfmpegVideoBackend video, BrochureEngine engine, ScriptedTrackerBackend tracker)
        {
            m_Server = server;
            m_Video = video;
            Engine = engine;
            Tracker = tracker;
        }

        public BrochureEngine Engine { get; }

        public ScriptedTrackerBackend Tracker { get; }

        /// <summary>Null where the app has no brochure behaviours to drive.</summary>
        public static async Task<Run?> StartAsync(BrochureSite site)
        {
            // The server comes first because the engine's settings need its address. The token is
            // 16 random bytes written as 32 hex digits, and the database gets a name of its own so
            // that runs do not share state.
            var server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                SiteDirectory = site.Site,
                AccessToken = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
                DatabasePath = Path.Combine(site.Root, $"server-{Guid.NewGuid():N}.db"),
            });
            var video = new FfmpegVideoBackend(new FfmpegVideoOptions { Audio = false });
            var tracker = new ScriptedTrackerBackend();
            var data = Path.Combine(site.Root, "data-" + Guid.NewGuid().ToString("N"));
            // The factory hands the engine the very instance that Run keeps, which is what lets a
            // test drive tracking through Tracker.
            var engine = new BrochureEngine(site.Site, o => o with
            {
                Tracker = () => tracker,
                Video = video,
                Settings = new Settings { ApiBaseUrl = server.ApiBaseUrl },
                Device = new Device(new DeviceOptions { DataDirectory = data }, o.Log!, new RecordingUrlOpener()),
            });
            // Run is built before the check for the controller so that its DisposeAsync can
            // release the server and the video backend on the early exit too.
            var run = new Run(server, video, engine, tracker);
            if (!engine.Knows("BrochureController"))
            {
                await run.DisposeAsync();
                return null;
            }

            // The dataset's location is set before the scene loads, so that it is in place when
            // the scene's targets need it.
            engine.Context.Tracking.DatasetLocation = site.Stored(DemoSite.DatasetPath);
            var scene = engine.LoadOk(DemoSite.Brochure);
            var controller = scene.GetRootGameObjects().Single(r => r.Name == "BrochureCanvas").Components.Single(c => c.GetType().Name == "BrochureController");
            // Which shows are upcoming depends on the time, so the controller is given noon on the
            // build date instead of the real clock. Without it the result would change as the
            // listed dates pass.
            var noon = BrochureSite.BuildDate.ToDateTime(new TimeOnly(12, 0));
            controller.GetType().GetProperty("LocalNow")!.SetValue(controller, (Func<DateTime>)(() => noon));
            Assert.True(engine.Host.RunUntil(() => engine.Context.Tracking.IsStarted, 30), "the tracker did not start");
            engine.Host.RunFrames(2);
            return run;
        }

        /// <summary>The page comes into view as the tracker reports it: detected, and tracked in the next frame.</summary>
        public void Sight(string page)
        {
            Tracker.Show(page, TrackingStatus.Detected);
            Engine.Host.Step();
            Tracker.Show(page, TrackingStatus.Tracked);
            Engine.Host.Step();
        }

        /// <summary>
        /// Inactive objects are included, as a page's object may be switched off while it is out of
        /// view. First throws if the name is missing and takes the first match if there are
        /// several.
        /// </summary>
        public GameObject Find(string name) =>
            Engine.Context.Scenes.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).First(g => g.Name == name);

        /// <summary>Steps frames at about the wall clock's pace, as ffmpeg's pictures come by it, until the condition holds.</summary>
        public void RunUntil(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(clock.Elapsed < s_WallLimit, $"Within the wall-time bound: {what}.");
                Engine.Host.Step();
                // Without the pause the loop would run through frames far faster than ffmpeg
                // delivers pictures, spending the time on empty steps.
                Thread.Sleep(5);
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The player goes before the server, so that no stream is still being read when its
            // source shuts down.
            m_Video.Dispose();
            await m_Server.DisposeAsync();
        }
    }
}
