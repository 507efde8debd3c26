using System.Collections;
using Download;
using Engine.Bundles;
using Engine.Core;
using Engine.Json;
using Engine.Objects;
using Engine.Platform;
using Engine.Registry;
using Engine.Serialization;
using Engine.Storage;
using Generics.Events;
using Generics.Variables;

namespace ApiManagement;

/// <summary>
/// Starts the app: identifies it to the server, fetches and keeps the catalogue (or reads the kept one
/// when there is no network), loads the bundle manifest, fetches the catalogue images, and raises the
/// application-loaded event. Also reports finished project downloads. The work is done by its
/// <see cref="StartupFlow"/>, <see cref="CatalogueStore"/> and <see cref="HitReporter"/>.
/// </summary>
[ContentType]
public class ApiManager : Behaviour
{
    private const string AppInfoPath = "/apps/";
    private const string PlatformName = "Android";

    public FloatVariable progressFloat = null!;
    public string ERR_SERVER_COMMUNICATION = "Something went wrong gathering information from the server, initialising offline.";
    public string ERR_NETWORK_REQUIRED = "Our servers currently aren't reachable and there is no offline version we can fall back on.";
    public GameEvent OnApplicationLoaded = null!;

    /// <summary>How long the online start waits for the bundle cache before it starts from what was kept.</summary>
    public float cacheWaitSeconds = 3f;

    private string BUNDLE_ID = string.Empty;
    private string ACCESS_TOKEN = string.Empty;
    private readonly string APP_VERSION = "1";
    private string API_BASEURL = string.Empty;
    private readonly string API_APPINFO = AppInfoPath;
    private readonly string API_PROJECTS = "/projects/";
    private readonly string API_PROJECTS_HIT = "hit";
    private readonly CatalogueStore m_Catalogue;
    private readonly StartupFlow m_Startup;
    private readonly HitReporter m_Hits;
    private DownloadManager m_DownloadManager = null!;
    private ProjectManager m_ProjectManager = null!;
    private string platform = string.Empty;

    public ApiManager()
    {
        m_Catalogue = new CatalogueStore(this);
        m_Startup = new StartupFlow(this, m_Catalogue);
        m_Hits = new HitReporter(this);
    }

    /// <summary>The start-up raised the application-loaded event.</summary>
    public bool ApplicationLoaded { get; private set; }

    /// <summary>The start-up ended without the event (nothing stored and no network, or a failed manifest); screens may say so.</summary>
    public bool StartupStopped { get; private set; }

    public App getSelectedApp() => m_Catalogue.App;

    public BundleManifest? GetManifest() => m_Catalogue.Manifest;

    public string getPlatform() => platform;

    public string getBundleId() => BUNDLE_ID;

    /// <summary>The identifier in standard Base64 with padding, each character taken as one ASCII byte ("?" outside ASCII).</summary>
    public string getBundleAsBase() =>
        Convert.ToBase64String(BUNDLE_ID.Select(c => c < 128 ? (byte)c : (byte)'?').ToArray());

    public ProjectManager getProjectManager() => m_ProjectManager;

    /// <summary>A routine for the caller to start on its own behaviour: it ends with that behaviour.</summary>
    public IEnumerator reportProjectDownload(Project proj) => m_Hits.Report(proj);

    /// <summary>The device token the requests carry; it goes into addresses only, never into a log line.</summary>
    internal string AccessToken => ACCESS_TOKEN;

    internal string AppVersion => APP_VERSION;

    internal string ApiBaseUrl => API_BASEURL;

    /// <summary>The app-info path; also the key its text is kept under.</summary>
    internal string AppInfoKey => API_APPINFO;

    internal string ProjectsPath => API_PROJECTS;

    internal string HitPath => API_PROJECTS_HIT;

    internal DownloadManager Downloads => m_DownloadManager;

    protected override void OnEnable()
    {
        Context.TargetFrameRate = 60;
        if (Device.IsEditor)
        {
            Context.Bundles.ClearCache();
        }

        m_DownloadManager = GetComponent<DownloadManager>()!;
        m_ProjectManager = GetComponent<ProjectManager>()!;
        if (m_DownloadManager is null || m_ProjectManager is null)
        {
            Log.Error($"ApiManager on \"{Name}\" needs a DownloadManager and a ProjectManager on the same object.");
            return;
        }

        m_Startup.StartAnalyticsCheck();

        BUNDLE_ID = Device.ApplicationIdentifier;
        Log.Info("Identifying as " + BUNDLE_ID);
        platform = PlatformName;
        m_Catalogue.ManifestPath = ManifestPathIn(Device.PersistentDataPath);
        API_BASEURL = Context.Settings.ApiBaseUrl;
        ACCESS_TOKEN = Context.Settings.AccessToken;

        if (Device.InternetReachability != NetworkReachability.NotReachable)
        {
            StartRoutine(m_Startup.Initialize());
        }
        else
        {
            StartRoutine(m_Startup.InitializeOffline());
        }
    }

    /// <summary>The start-up is done: raises the application-loaded event.</summary>
    internal void RaiseApplicationLoaded()
    {
        ApplicationLoaded = true;
        OnApplicationLoaded?.Raise();
    }

    /// <summary>The start-up ended without the event.</summary>
    internal void StopStartup() => StartupStopped = true;

    /// <summary>The offline start ended: unless it raised the event, the start-up stopped.</summary>
    internal void StopUnlessLoaded() => StartupStopped |= !ApplicationLoaded;

    /// <summary>
    /// Reads the kept app info and the kept bundle manifest once and discards them; the manifest's
    /// bundle opens in <paramref name="scratch"/>, an engine of its own, so nothing reaches the real one.
    /// The first mapping of an app record and the first opening of a content bundle in a process cost
    /// more than the rest of the offline start; a program does this on a worker while its window opens.
    /// Whatever is wrong with the kept files is left for the real start to report.
    /// </summary>
    public static void WarmUp(EngineContext scratch, PreferenceStore prefs, string persistentDataPath)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        ArgumentNullException.ThrowIfNull(prefs);
        try
        {
            if (prefs.GetString(AppInfoPath) is { Length: > 0 } stored)
            {
                JsonMapper.FromJsonOverwrite(stored, JsonMapper.FromJson<App>(stored));
            }

            if (File.Exists(ManifestPathIn(persistentDataPath)))
            {
                var bundle = ContentBundle.LoadFromFile(scratch, ManifestPathIn(persistentDataPath));
                bundle.LoadManifest();
                bundle.Unload(true);
            }
        }
        catch (Exception ex) when (ex is JsonMappingException or ContentException or IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Where the online start keeps the bundle manifest's own bundle.</summary>
    private static string ManifestPathIn(string persistentDataPath) =>
        persistentDataPath + Path.DirectorySeparatorChar + PlatformName + ".manifest";
}
