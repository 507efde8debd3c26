using Engine.Analytics;
using Engine.Assets;
using Engine.Audio;
using Engine.Bundles;
using Engine.Configuration;
using Engine.Input;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Registry;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Serialization;
using Engine.Storage;
using Engine.UI;
using Engine.Web;

namespace Engine.Core;

/// <summary>
/// The engine services of one run, owned by the host and handed to every scene object: clock, frame
/// loop, scenes, assets, the type registry and the log. Nothing here is static, so several engines can
/// run side by side (tests do).
/// </summary>
public sealed class EngineContext
{
    private readonly Lazy<BundleCache> m_Bundles;

    public EngineContext(EngineOptions options)
    {
        Log = options.Log ?? new Logger();
        Registry = options.Registry ?? ComponentRegistry.ForAssemblies(typeof(EngineContext).Assembly);
        Content = new ContentSources(options.ContentSources);
        Clock = new GameClock();
        Completions = new MainThreadQueue();
        Loop = new FrameLoop(this);
        Assets = new AssetDatabase(this);
        Assets.AddLoader((path, bytes) => AudioClip.FromBytes(path, bytes));
        Audio = options.Audio ?? new SilentAudioBackend();
        Scenes = new SceneManager(this);
        Settings = options.Settings ?? new Settings();
        Screen = new Screen();
        Input = new InputState();
        Renderer = new SceneRenderer(this, options.Graphics ?? new HeadlessGraphics(() => (Screen.Width, Screen.Height)));
        Pointer = new PointerSystem(this);
        Triggers = new Physics.TriggerSystem();
        Assets.AddLoader<Texture>((_, bytes) => Renderer.Graphics.LoadTexture(bytes));
        Web = new WebRequests(this);
        Tracking = new Tracking.TrackingSystem(this, options.Tracker);
        Video = options.Video ?? new Video.UnavailableVideoBackend();
        ShareSheet = options.ShareSheet ?? new RecordingShareSheet();
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();

        // NOTE: the default data directory is only a name until something writes there, so engines
        // that never store anything (most tests) leave no folder behind.
        var dataDirectory = options.Device is null
            ? Path.Combine(Path.GetTempPath(), "arviewer-engine-" + Guid.NewGuid().ToString("N"))
            : null;
        Device = options.Device ?? new Device(new DeviceOptions { DataDirectory = dataDirectory }, Log, new RecordingUrlOpener());
        Prefs = options.Prefs ?? new PreferenceStore(
            Path.Combine(dataDirectory ?? Device.PersistentDataPath, PreferenceStore.DefaultFileName),
            Log);
        Analytics = options.Analytics ?? new NullAnalytics(Log, Device.IsDevelopmentBuild);
        m_Bundles = new Lazy<BundleCache>(() => new BundleCache(Path.Combine(Device.CachePath, BundleCache.FolderName), Log));
    }

    public Settings Settings { get; }

    public Screen Screen { get; }

    public InputState Input { get; }

    /// <summary>Draws the frame through the host's graphics backend.</summary>
    public SceneRenderer Renderer { get; }

    public PointerSystem Pointer { get; }

    /// <summary>Contact between trigger volumes.</summary>
    public Physics.TriggerSystem Triggers { get; }

    public Device Device { get; }

    public PreferenceStore Prefs { get; }

    public Logger Log { get; }

    public ComponentRegistry Registry { get; }

    /// <summary>Where scenes and assets are looked up: the app's content folder first, then loaded bundles.</summary>
    public ContentSources Content { get; }

    public GameClock Clock { get; }

    /// <summary>Work from other threads that must run on the main thread.</summary>
    public MainThreadQueue Completions { get; }

    public FrameLoop Loop { get; }

    public AssetDatabase Assets { get; }

    public SceneManager Scenes { get; }

    /// <summary>Where sound is played; silent unless the host gave a device.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>Where screens and events are reported; the host owns it and stops it at the end of the run.</summary>
    public IAnalyticsBackend Analytics { get; }

    /// <summary>Makes web requests whose results arrive in this engine's completion phase.</summary>
    public WebRequests Web { get; }

    public Random Random { get; }

    /// <summary>Image tracking for AR scenes: the dataset, the started callbacks, the targets' statuses and poses.</summary>
    public Tracking.TrackingSystem Tracking { get; }

    /// <summary>Where video players get their frames and sound.</summary>
    public Video.IVideoBackend Video { get; }

    /// <summary>Hands a file to another app (the device's share sheet).</summary>
    public IShareSheet ShareSheet { get; }

    /// <summary>Downloaded bundles in the device's cache directory, which is only looked up (and created) on first use.</summary>
    public BundleCache Bundles => m_Bundles.Value;

    /// <summary>Frames per second the window host aims for; the headless host steps at a fixed 1/60 s regardless.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Creates an object at the root of the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateGameObject(string name, Transform? parent = null, bool rectTransform = false)
    {
        return Place(new GameObject(this, name, rectTransform), parent);
    }

    /// <summary>Creates an object outside every scene: a template that can be instantiated and never runs hooks.</summary>
    public GameObject CreateTemplate(string name, bool rectTransform = false) => new(this, name, rectTransform);

    internal GameObject NewDetachedObject(string name, bool rectTransform) => new(this, name, rectTransform);

    /// <summary>Clones a subtree; references inside it point to the clones, references outside stay.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var clone = ObjectCloner.Clone(this, template);
        clone.Name = template.Name + "(Clone)";
        return Place(clone, parent);
    }

    public T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(template.GameObject, parent);
        var index = template.GameObject.Components.ToList().IndexOf(template);
        return (T)clone.Components[index];
    }

    /// <summary>Puts a new object under its parent or at the root of the active scene, then wakes it.</summary>
    private GameObject Place(GameObject go, Transform? parent)
    {
        if (parent is null)
        {
            Scenes.RequireActiveScene().AddRoot(go);
            return go;
        }

        parent.AdoptUnawakened(go.Transform);
        Lifecycle.AfterActivityChange(go, wasActive: false);
        return go;
    }

    /// <summary>Destroys a scene object (with its subtree) or a component at the end of the frame.</summary>
    public void Destroy(EngineObject target)
    {
        switch (target)
        {
            case GameObject or Component:
                Loop.QueueDestroy(target);
                break;
            case DataAsset asset:
                Log.Warning($"Data asset {asset.Name} lives for the whole run and is not destroyed.");
                break;
        }
    }
}
