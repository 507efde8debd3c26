/*
 * Builds a full brochure scene in code and drives it frame by frame, so that tests can show pages
 * to the controller and look at what it does. The constructor writes a dataset to a temporary
 * folder, creates the engine and host, then builds the objects and wires the controller; it runs
 * no frame. Begin adds the AR camera, and with it the tracker. From then on Recognise and Lose
 * change what the tracker sees, RunSeconds lets time pass, and Target, Panel and Part find the
 * objects to check. Dispose removes the folder.
 */
using System.Numerics;
using System.Text.Json;
using Brochure;
using Engine.Assets;
using Engine.Configuration;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Registry;
using Engine.Tracking;
using Engine.UI;
using Engine.Video;
using Generics.Events;

namespace App.Tests.Brochure;

/// <summary>
/// A brochure scene built in code on the headless engine: an AR camera on a scripted tracker with a
/// dataset of pages written for the test, the controller on "BrochureCanvas" with its scan hint, the
/// front page with three cubes, and both page templates with every named part. Videos go to a
/// scripted backend; opened addresses are recorded. "Now" is <see cref="Now"/>.
/// </summary>
internal sealed class BrochureWorld : IDisposable
{
    /// <summary>
    /// Has the same host and port as the ApiBaseUrl given to the engine in the constructor; Trailer
    /// puts a name and the extension behind it.
    /// </summary>
    public const string VideoBase = "http://127.0.0.1:47600/streamingvideos/brochure_19-20/";

    /// <summary>
    /// The array itself goes to the controller of each world, so a test that changed an element
    /// would change it for the others too.
    /// </summary>
    public static readonly string[] FilmTickets = ["https://tickets.example/film1", "https://tickets.example/film2", "https://tickets.example/film3"];

    /// <summary>
    /// Width and height are the printed size that DataSetTests expects back as scale. "voorkant"
    /// also exists as a scene object, "voorkant2" only resembles it, and "amb1" is the page listed
    /// in ambassadeursPages. DataSetTests counts eight targets, so a page added here changes that
    /// number.
    /// </summary>
    private static readonly (string Name, float Width, float Height)[] s_Pages =
    [
        ("voorkant", 21, 29.7f), ("103", 20, 30), ("amb1", 20, 30), ("showA", 20, 30), ("showB", 20, 30),
        ("showC", 20, 30), ("voorkant2", 10, 20), ("unlisted", 20, 30),
    ];

    /// <summary>
    /// Parent of both the dataset and the device's data directory, so deleting this one folder
    /// clears both.
    /// </summary>
    private readonly string m_Folder;
    /// <summary>
    /// Filled by the Tracker factory in the constructor's options when the engine asks for a
    /// tracker; null until then.
    /// </summary>
    private ScriptedTrackerBackend? m_Tracker;

    public BrochureWorld(string showsJson)
    {
        // The new Guid gives each world its own folder, so tests running at the same time do not
        // share files.
        m_Folder = Path.Combine(Path.GetTempPath(), "brochure-tests-" + Guid.NewGuid().ToString("N"));
        var dataset = Path.Combine(m_Folder, "dataset");
        Directory.CreateDirectory(dataset);
        WriteDataset(dataset);

        Log = new MemoryLogSink();
        var logger = new Logger(Log);
        // Opener and Video have initialisers, which run before the constructor body, so both can
        // be handed over here. Tracker is a factory instead, because the backend is wanted only
        // once the AR camera starts.
        Context = new EngineContext(new EngineOptions
        {
            Log = logger,
            Registry = ComponentRegistry.ForAssemblies(typeof(GameEvent).Assembly),
            Device = new Device(new DeviceOptions { DataDirectory = Path.Combine(m_Folder, "data") }, logger, Opener),
            Settings = new Settings { ApiBaseUrl = "http://127.0.0.1:47600/api/" },
            Tracker = () => m_Tracker = new ScriptedTrackerBackend(),
            Video = Video,
        });
        Context.Tracking.DatasetLocation = dataset;
        Host = new HeadlessHost(Context);
        Context.Scenes.CreateScene("Brochure");

        var canvas = Context.CreateGameObject("BrochureCanvas");
        // The hint starts clear and inactive; FadeTests relies on the controller making it active
        // on the first frame.
        ScanInfo = Context.CreateGameObject("ScanInfo", canvas.Transform).AddComponent<CanvasGroup>();
        ScanInfo.Alpha = 0f;
        ScanInfo.GameObject.SetActive(false);

        // Carries the trackable's name before the tracker starts, so the dataset's "voorkant"
        // belongs to this object. Its scale of 2 differs from the printed 21 by 29.7, which lets
        // DataSetTests see that the scene scale is kept.
        FrontPage = Context.CreateGameObject("voorkant");
        FrontPage.AddComponent<ImageTargetBehaviour>().TrackableName = "voorkant";
        FrontPage.Transform.LocalScale = new Vector3(2, 2, 2);
        Cubes = [Cube("Cube1"), Cube("Cube2"), Cube("Cube3")];

        // The fields below can be filled after the component is added because the controller
        // starts in a frame, and none runs before the constructor ends.
        Controller = canvas.AddComponent<BrochureController>();
        Controller.ambassadeursPages = ["amb1"];
        Controller.ambassadeursTemplate = PagePanelTemplate();
        Controller.filmhuisTemplate = FilmHouseTemplate();
        Controller.showsJson = new TextAsset("shows", showsJson);
        Controller.scanInfo = ScanInfo;
        Controller.voorkantCube1 = Cubes[0];
        Controller.voorkantCube2 = Cubes[1];
        Controller.voorkantCube3 = Cubes[2];
        Controller.filmTicketUrls = FilmTickets;
        Controller.winButtonUrl = "https://win.example/";
        Controller.winEndDate = "01-12-2019";
        // Reads the property at each call, so a test can set Now after construction and the
        // controller sees the new time.
        Controller.LocalNow = () => Now;
    }

    public EngineContext Context { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; }

    public RecordingUrlOpener Opener { get; } = new();

    public ScriptedVideoBackend Video { get; } = new();

    public BrochureController Controller { get; }

    public CanvasGroup ScanInfo { get; }

    public GameObject FrontPage { get; }

    public GameObject[] Cubes { get; }

    /// <summary>
    /// Stands still while frames pass; it moves only when a test sets it.
    /// </summary>
    public DateTime Now { get; set; } = new(2019, 9, 1, 12, 0, 0);

    /// <summary>
    /// Throws with a hint instead of returning null, so a forgotten Begin is easy to recognise.
    /// </summary>
    public ScriptedTrackerBackend Tracker => m_Tracker ?? throw new InvalidOperationException("Begin() first: the tracker starts with the AR camera.");

    public IReadOnlyList<string> Errors => Log.MessagesAt(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Log.MessagesAt(LogLevel.Warning);

    /// <summary>Adds the AR camera and runs the frames in which the controller starts, the targets are set up and their handlers start.</summary>
    public BrochureWorld Begin()
    {
        var camera = Context.CreateGameObject("ARCamera");
        // Inactive while the components are added, so both are in place when the object becomes
        // active.
        camera.SetActive(false);
        camera.AddComponent<Engine.Rendering.Camera>();
        camera.AddComponent<ArCamera>();
        camera.SetActive(true);
        Host.RunFrames(2);
        return this;
    }

    /// <summary>
    /// Needs Begin first. Runs a single frame after the change, so anything that takes longer needs
    /// RunSeconds as well.
    /// </summary>
    public void Recognise(string page, TrackingStatus status = TrackingStatus.Tracked)
    {
        Tracker.Show(page, status);
        Host.Step();
    }

    public void Lose(string page)
    {
        Tracker.Hide(page);
        Host.Step();
    }

    /// <summary>
    /// Counts 60 frames to a second and rounds up, so a short time still gets a frame: 0.02 seconds
    /// is 1.2 frames and runs 2.
    /// </summary>
    public void RunSeconds(double seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 60));

    /// <summary>
    /// Single throws when no target or more than one has the name; before Begin there are no
    /// targets at all.
    /// </summary>
    public GameObject Target(string page) =>
        Context.Tracking.StateManager.GetTrackableBehaviours().Single(t => t.TrackableName == page).GameObject;

    /// <summary>The one page panel under a page's target.</summary>
    public GameObject Panel(string page) => Assert.Single(Target(page).Transform.Children).GameObject;

    /// <summary>
    /// Searches at any depth, inactive objects included, and names the missing part and its root
    /// when it fails.
    /// </summary>
    public static GameObject Part(GameObject root, string name) =>
        root.Transform.FindDeepChild(name)?.GameObject ?? throw new InvalidOperationException($"no \"{name}\" under {root.Name}");

    public static Button ButtonOn(GameObject root, string name) => Part(root, name).GetComponent<Button>()!;

    public static string Trailer(string name) => VideoBase + name + ".mp4";

    /// <summary>
    /// Elements typed as object are serialised by their runtime type, so the keys of Show's
    /// anonymous objects come through. Without arguments the result is a valid document with an
    /// empty "shows" list.
    /// </summary>
    public static string ShowsJson(params object[] shows) => JsonSerializer.Serialize(new { shows });

    /// <summary>One entry of the show list; every key present.</summary>
    public static object Show(
        string page,
        string startTime,
        bool hasVideo = true,
        string ticketURL = "",
        string eventURL = "",
        bool hasWinButton = false,
        bool isMuteableVideo = false,
        string artist = "Artist") =>
        new { page, hasVideo, ticketURL, eventURL, startTime, hasWinButton, isMuteableVideo, artist };

    /// <summary>
    /// The check lets a second call, or one after the folder has gone, pass without an exception.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    private static void WriteDataset(string folder)
    {
        // Turned into anonymous objects because the serializer skips tuple fields by default and
        // writes property names as they are spelled, here in lower case.
        var targets = s_Pages.Select(p => new { name = p.Name, image = p.Name + ".png", width = p.Width, height = p.Height }).ToArray();
        foreach (var target in targets)
        {
            // Just the first four bytes of a PNG signature: the file exists under the name in the
            // index but holds no picture.
            File.WriteAllBytes(Path.Combine(folder, target.image), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        }

        File.WriteAllText(Path.Combine(folder, TrackingDataset.IndexFileName), JsonSerializer.Serialize(new { targets }));
    }

    /// <summary>A front-page cube: a ticket canvas with a button, a trailer player and the date and artist labels.</summary>
    private GameObject Cube(string name)
    {
        var cube = Context.CreateGameObject(name, FrontPage.Transform);
        var canvas = Context.CreateGameObject("Canvas", cube.Transform, rectTransform: true);
        Context.CreateGameObject("Tickets", canvas.Transform, rectTransform: true).AddComponent<Button>();
        Context.CreateGameObject("Video", cube.Transform).AddComponent<VideoPlayer>();
        Context.CreateGameObject("Date", cube.Transform, rectTransform: true).AddComponent<TextLabel>();
        Context.CreateGameObject("Artist", cube.Transform, rectTransform: true).AddComponent<TextLabel>();
        return cube;
    }

    /// <summary>The show and ambassador page panel: a player on its root and the page canvas with every named part.</summary>
    private GameObject PagePanelTemplate()
    {
        var panel = Context.CreateTemplate("PagePanel");
        panel.AddComponent<VideoPlayer>();
        var canvas = Add(panel, "Canvas");
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        // CanvasAndSoundTests starts from the same 400 by 300 when it checks the rescaling.
        canvas.RectTransform!.SizeDelta = new Vector2(400, 300);
        Add(canvas, "LoadingAnimation");
        Add(canvas, "NoVideo").SetActive(false);
        Add(canvas, "ButtonTickets").AddComponent<Button>();
        Add(canvas, "ButtonEvent").AddComponent<Button>();
        var mute = Add(canvas, "MuteButton");
        mute.AddComponent<Button>();
        // The muted indicator, off because a new player has its sound on; MuteAllVideos looks for
        // an "Image" under the mute button.
        Add(mute, "Image").SetActive(false);
        var win = Add(canvas, "WinButton");
        // The Button component sits on this child, not on "WinButton" itself, whose active state
        // shows or hides the whole.
        Add(win, "Button").AddComponent<Button>();
        win.SetActive(false);
        return panel;
    }

    /// <summary>The film-house panel: a player on its root, the trailer controls and three trailer buttons.</summary>
    private GameObject FilmHouseTemplate()
    {
        var panel = Context.CreateTemplate("FilmHousePanel");
        panel.AddComponent<VideoPlayer>();
        var trailerButtons = Add(panel, "TrailerButtons");
        Add(trailerButtons, "ButtonTickets").AddComponent<Button>();
        // Hides the tickets button with its parent; the button's own active flag stays true.
        trailerButtons.SetActive(false);
        var canvas = Add(panel, "Canvas");
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        Add(canvas, "CloseButton").AddComponent<Button>();
        var left = Add(canvas, "ButtonsLeft");
        Add(left, "Film1").AddComponent<Button>();
        Add(left, "Film2").AddComponent<Button>();
        var right = Add(canvas, "ButtonsRight");
        Add(right, "Film3").AddComponent<Button>();
        // "Extra" and the inactive "Film9" are buttons without a partner in FilmTickets, which has
        // three entries for Film1 to Film3.
        Add(right, "Extra").AddComponent<Button>();
        Add(right, "Film9").SetActive(false);
        // SetActive returns nothing to chain on, so the object is looked up again; Find also
        // returns an inactive child.
        right.Transform.Find("Film9")!.GameObject.AddComponent<Button>();
        return panel;
    }

    private GameObject Add(GameObject parent, string name) => Context.CreateGameObject(name, parent.Transform, rectTransform: true);
}
