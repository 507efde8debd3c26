/*
 * Takes one brochure from its inputs to a recognised page in a single test. The build comes first,
 * because Film reads the dataset from its output, and the photos and the running server must exist
 * before AppRun can be given them. AppRun then hosts the app, and each later phase is started by
 * the test and driven by AppRun.RunUntil, which runs frames until a condition holds. The server's
 * database, the footage and the app's folders all lie under inputs.Root.
 */
using System.Diagnostics;
using System.Net;
using ContentServer.Hosting;
using ContentTool.Tests.Support;
using Engine.Configuration;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Registry;
using Engine.Scenes;
using Engine.Tracking;
using Engine.Video;
using Engine.Vision;
using Engine.Vision.Sources;
using Generics.Events;
using OpenCvSharp;

namespace ContentTool.Tests.Brochure;

/// <summary>
/// The publisher's whole road: pages, show list and trailers through the brochure command and the
/// build, served by the real content server on 127.0.0.1, downloaded and opened by the app's own
/// managers, and a page recognised by the real recogniser in footage filmed of the printed page.
/// </summary>
public class BrochureRoadTests
{
    /// <summary>
    /// The object name must stay GameControl, since AppRun looks its managers up by it. The three
    /// event assets named here must match the files that AppRun's constructor writes under
    /// assets/events.
    /// </summary>
    private const string Bootstrap = """
        { "objects": [
            { "name": "GameControl", "components": [
                { "type": "ApiManager", "settings": { "OnApplicationLoaded": { "asset": "events/ApplicationLoaded" } } },
                { "type": "DownloadManager" },
                { "type": "ProjectManager", "settings": { "OnPush": { "asset": "events/Push" }, "OnPop": { "asset": "events/Pop" } } } ] }
        ] }
        """;

    /// <summary>
    /// The limit applies to each RunUntil call, which starts its own clock, and not to the test as
    /// a whole.
    /// </summary>
    private static readonly TimeSpan s_WallLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task a_brochure_made_from_pages_a_show_list_and_trailers_is_downloaded_opened_and_recognised_from_footage_of_its_printed_page()
    {
        // Declared first and so disposed last, after the server that serves the site and keeps its
        // database in this folder.
        using var inputs = new BrochureInputs();
        // The name given here returns as "seizoen3031" in the dataset's file name and in the
        // project's scene name checked below.
        inputs.RunOk(more: ["--name", "Seizoen 30-31", "--id", "7"]);
        var built = new Workspace().Build(inputs.Site, inputs.Output);
        Assert.True(built.Code == 0, built.Error);
        var photos = Film(Path.Combine(inputs.Output, "files/expansion/seizoen3031-dataset.zip"), "page-2", Path.Combine(inputs.Root, "footage"));

        // Sixteen random bytes give 32 hex digits. The server and the app must receive the same
        // token.
        var token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            SiteDirectory = inputs.Site,
            AccessToken = token,
            DatabasePath = Path.Combine(inputs.Root, "server.db"),
        });
        var app = new AppRun(inputs.Root, server.ApiBaseUrl, token, photos);

        app.RunUntil(() => app.Loaded, "the app's start");
        var project = Assert.Single(app.Api.getSelectedApp().projects);
        Assert.Equal(("Seizoen 30-31", "seizoen3031"), (project.name, project.scene_name));
        // The project must still need its download at this point; otherwise the success below
        // could come from data already present.
        Assert.True(app.Manager.ProjectNeedsDownload(project));

        var downloaded = new List<bool>();
        app.Manager.DownloadProjects([project], downloaded.Add, _ => { });
        // The wait ends on any answer, so a reported failure shows up at once in the comparison
        // below and not as a timeout. That comparison also fails if the callback came more than
        // once.
        app.RunUntil(() => downloaded.Count > 0, "the download");
        Assert.Equal([true], downloaded);
        Assert.True(File.Exists(project.getDatasetLocation(app.Context.Device.PersistentDataPath)), "the dataset was not downloaded to where the project says");

        var opened = new List<Project>();
        // The routine advances only while frames run, so RunUntil has to drive it to its end.
        var start = app.Manager.StartRoutine(app.Manager.StartProject(project, opened.Add, true));
        app.RunUntil(() => start.IsDone, "the project's start");
        Assert.Equal([project], opened);
        // Additive loading keeps the bootstrap scene and its managers in place beside the
        // brochure.
        var load = app.Context.Scenes.LoadSceneAsync(project.scene_name, LoadSceneMode.Additive);
        app.RunUntil(() => load.IsDone, "the brochure's scene");
        // IsDone only says that loading has ended; Succeeded tells whether it worked.
        Assert.True(load.Succeeded, load.Error);

        // The page is recognised in the footage, and its panel plays the page's trailer from the server.
        app.RunUntil(() => Target(app.Context, "page-2")?.Transform.Children.Count > 0, "the show page's panel");
        var panel = Target(app.Context, "page-2")!.Transform.Children[0].GameObject;
        var trailer = panel.GetComponent<VideoPlayer>()!.Url;
        Assert.EndsWith("/streamingvideos/brochure_19-20/page-2.mp4", trailer);
        Assert.Contains("Trackable page-2 found", app.Messages);
        Assert.Empty(app.Errors);

        using var client = new HttpClient();
        // HEAD fetches the status and headers without the video itself. This client adds no token,
        // so the address has to work just as the player received it.
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, trailer));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal("video/mp4", head.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>The printed page filmed by the virtual camera as it moves over the desk, a second of photos.</summary>
    private static string Film(string datasetZip, string page, string folder)
    {
        Directory.CreateDirectory(folder);
        using var camera = new VirtualCamera(new VirtualCameraOptions { RealTime = false, Seed = 5, DecoyWhenEmpty = false });
        camera.Open(TrackingDataset.Load(datasetZip));
        // Selecting a page comes after Open, which supplies the dataset, and the assertion stops
        // the test if the page cannot be selected.
        Assert.True(camera.SelectPage(page));
        using var frame = new Mat();
        // The shots are taken at 0, 1/30 and so on up to 29/30. The divisor is 30.0 because
        // integer division would give 0 for every shot.
        for (var i = 0; i < 30; i++)
        {
            camera.Render(VirtualCamera.ViewAt(i / 30.0), frame);
            // One frame buffer is reused, so each picture is written before the next Render. The
            // padded number keeps name order equal to shot order: shot-002 sorts before shot-010.
            Cv2.ImWrite(Path.Combine(folder, $"shot-{i:000}.png"), frame);
        }

        return folder;
    }

    /// <summary>
    /// Returns null when nothing has the name, unlike a lookup that throws, so it can be polled
    /// while the scene is still filling.
    /// </summary>
    private static GameObject? Target(EngineContext context, string name) =>
        context.Scenes.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject).FirstOrDefault(g => g.Name == name);

    /// <summary>The app on the headless host: its bootstrap managers over a data folder of its own, the real tracker on the footage.</summary>
    private sealed class AppRun
    {
        private readonly MemoryLogSink m_Sink = new();
        private readonly HeadlessHost m_Host;

        public AppRun(string root, string apiBaseUrl, string token, string footage)
        {
            // The scene and event files are written before the engine is created, as its only
            // content source is this folder.
            var content = Path.Combine(root, "app-content");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            Directory.CreateDirectory(Path.Combine(content, "assets", "events"));
            File.WriteAllText(Path.Combine(content, "scenes", "Bootstrap.scene.json"), Bootstrap);
            foreach (var name in new[] { "ApplicationLoaded", "Push", "Pop" })
            {
                File.WriteAllText(Path.Combine(content, "assets", "events", name + ".asset.json"), """{ "type": "GameEvent" }""");
            }

            // The engine and the device share this logger, so messages from both end up in the
            // sink that Messages and Errors read.
            var log = new Logger(m_Sink);
            Context = new EngineContext(new EngineOptions
            {
                Log = log,
                Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly),
                ContentSources = [new FolderContentSource(content)],
                Device = new Device(new DeviceOptions { DataDirectory = Path.Combine(root, "device"), Reachability = NetworkReachability.ReachableViaLocalAreaNetwork }, log, new RecordingUrlOpener()),
                Settings = new Settings { ApiBaseUrl = apiBaseUrl, AccessToken = token },
                Tracker = () => new OpenCvTracker(new ImageFolderSource(footage)),
            });
            m_Host = new HeadlessHost(Context);
            // The load is only requested here and completes as frames run, so the caller must wait
            // for Loaded before using Api or Manager.
            Context.Scenes.LoadSceneAsync("Bootstrap");
        }

        public EngineContext Context { get; }

        /// <summary>
        /// Looked up anew on each access. Before the bootstrap scene is in, this throws, whereas
        /// Loaded just gives false.
        /// </summary>
        public ApiManagement.ApiManager Api => Context.Scenes.FindGameObject("GameControl")!.GetComponent<ApiManagement.ApiManager>()!;

        /// <summary>The start-up raised its loaded event (the bootstrap scene is in from the first frame on).</summary>
        public bool Loaded => Context.Scenes.FindGameObject("GameControl")?.GetComponent<ApiManagement.ApiManager>()?.ApplicationLoaded == true;

        public ProjectManager Manager => Context.Scenes.FindGameObject("GameControl")!.GetComponent<ProjectManager>()!;

        public IReadOnlyList<string> Messages => m_Sink.Messages;

        /// <summary>
        /// One analytics message is left out by its opening words; any other logged error still
        /// fails the test.
        /// </summary>
        public IReadOnlyList<string> Errors => m_Sink.MessagesAt(Engine.Logging.LogLevel.Error)
            .Where(e => !e.StartsWith("Could not resolve all analytics dependencies", StringComparison.Ordinal)).ToArray();

        /// <summary>Frames pass while the server, the downloads and the tracker's worker get on; bounded by wall time only as a failsafe.</summary>
        public void RunUntil(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            // Four frames run per round, and the clock is checked only when the condition has not
            // been met. A condition that comes true in the last round therefore still counts, even
            // if the limit has just passed.
            while (!m_Host.RunUntil(condition, maxFrames: 4))
            {
                Assert.True(clock.Elapsed < s_WallLimit, $"{what} did not come within the wall-time bound. Log:\n{string.Join("\n", Messages)}");
                // The short sleep gives the server, download and tracker threads time to work
                // between rounds.
                Thread.Sleep(1);
            }
        }
    }
}
