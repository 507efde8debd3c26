using System.Collections;
using System.Text;
using Download;
using Engine.Analytics;
using Engine.Bundles;
using Engine.Json;
using Engine.Logging;
using Engine.Objects;
using Engine.Platform;
using Engine.Registry;
using Engine.Routines;
using Engine.Serialization;
using Engine.Web;
using Generics.Events;
using Generics.Variables;

namespace ApiManagement;

/// <summary>
/// Starts the app: identifies it to the server, fetches and keeps the catalogue (or reads the kept one
/// when there is no network), loads the bundle manifest, fetches the catalogue images, and raises the
/// application-loaded event. Also reports finished project downloads.
/// </summary>
[ContentType]
public partial class ApiManager : Behaviour
{
    private const string AppInfoPath = "/apps/";
    private const string PlatformName = "Android";

    /// <summary>Added to the manifest's path while a newly downloaded one waits for its check.</summary>
    private const string IncomingSuffix = ".incoming";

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
    private App m_LoadedApplication = new();
    private DownloadManager m_DownloadManager = null!;
    private ProjectManager m_ProjectManager = null!;
    private BundleManifest? m_AssetBundleManifest;
    private string platform = string.Empty;
    private string m_ManifestPath = string.Empty;

    /// <summary>The start-up raised the application-loaded event.</summary>
    public bool ApplicationLoaded { get; private set; }

    /// <summary>The start-up ended without the event (nothing stored and no network, or a failed manifest); screens may say so.</summary>
    public bool StartupStopped { get; private set; }

    public App getSelectedApp() => m_LoadedApplication;

    public BundleManifest? GetManifest() => m_AssetBundleManifest;

    public string getPlatform() => platform;

    public string getBundleId() => BUNDLE_ID;

    /// <summary>The identifier in standard Base64 with padding, each character taken as one ASCII byte ("?" outside ASCII).</summary>
    public string getBundleAsBase() =>
        Convert.ToBase64String(BUNDLE_ID.Select(c => c < 128 ? (byte)c : (byte)'?').ToArray());

    public ProjectManager getProjectManager() => m_ProjectManager;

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

        StartAnalyticsCheck();

        BUNDLE_ID = Device.ApplicationIdentifier;
        Log.Info("Identifying as " + BUNDLE_ID);
        platform = PlatformName;
        m_ManifestPath = ManifestPathIn(Device.PersistentDataPath);
        API_BASEURL = Context.Settings.ApiBaseUrl;
        ACCESS_TOKEN = Context.Settings.AccessToken;

        if (Device.InternetReachability != NetworkReachability.NotReachable)
        {
            StartRoutine(Initialize());
        }
        else
        {
            StartRoutine(InitializeOffline());
        }
    }

    private void StartAnalyticsCheck()
    {
        var analytics = Context.Analytics;
        var log = Log;

        // NOTE: the continuation runs on a worker thread; it only registers (one flag) or writes a line.
        analytics.CheckDependenciesAsync().ContinueWith(check =>
        {
            var status = check.IsCompletedSuccessfully ? check.Result.ToString() : "Faulted";
            if (check.IsCompletedSuccessfully && check.Result == AnalyticsStatus.Available)
            {
                AnalyticsManager.register(analytics.DefaultInstance);
            }
            else
            {
                log.Error("Could not resolve all analytics dependencies: " + status);
            }
        }, TaskScheduler.Default);
    }

    private IEnumerator Initialize()
    {
        var waitSince = Time.Seconds;
        while (!Context.Bundles.IsReady)
        {
            // A cache folder that cannot be written does not heal by waiting: what was kept still starts the app.
            if (Time.Seconds - waitSince >= cacheWaitSeconds)
            {
                Log.Error($"The bundle cache {Context.Bundles.Root} is still not usable after {cacheWaitSeconds:0} s; starting from what was kept.");
                StartRoutine(InitializeOffline());
                yield break;
            }

            yield return null;
        }

        var address = API_BASEURL + API_APPINFO + getBundleAsBase() + "?app_version=" + APP_VERSION + "&access_token=" + ACCESS_TOKEN;
        using var request = Web.Get(address);
        yield return request.Send();

        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(LogRedaction.StripAccessToken(address) + " produced " + request.Error);
            handleError(ERR_SERVER_COMMUNICATION);
            StartRoutine(InitializeOffline());
            yield break;
        }

        var text = (request.DownloadHandler as DownloadHandlerBuffer)?.Text ?? string.Empty;
        try
        {
            m_LoadedApplication = JsonMapper.FromJson<App>(text);
        }
        catch (JsonMappingException ex)
        {
            // The earlier stored text stays: a broken answer must not replace a good one.
            Log.Error($"The app info from {LogRedaction.StripAccessToken(address)} is not an app: {ex.Message}");
            handleError(ERR_SERVER_COMMUNICATION);
            StartRoutine(InitializeOffline());
            yield break;
        }

        Prefs.SetString(API_APPINFO, text);
        GetProjects();
    }

    private IEnumerator InitializeOffline()
    {
        try
        {
            foreach (var step in OfflineSteps())
            {
                yield return step;
            }
        }
        finally
        {
            StartupStopped |= !ApplicationLoaded;
        }
    }

    private IEnumerable<object?> OfflineSteps()
    {
        // NOTE: started from OnEnable, the offline road would otherwise raise the event before listeners
        // later in the same scene have registered. By the end of the frame the whole scene has woken,
        // and the first screen has been drawn once.
        yield return WaitForEndOfFrame.Instance;
        Log.Info("Attempting offline initialization");
        var stored = Prefs.GetString(API_APPINFO);
        if (string.IsNullOrEmpty(stored))
        {
            yield break;
        }

        try
        {
            m_LoadedApplication = JsonMapper.FromJson<App>(stored);
        }
        catch (JsonMappingException ex)
        {
            Log.Error("The stored app info is not an app: " + ex.Message);
            yield break;
        }

        var projects = Prefs.GetString(ProjectListKey(debug: false));
        if (string.IsNullOrEmpty(projects))
        {
            Log.Error("Json empty");
            Log.Error(ERR_NETWORK_REQUIRED);
            yield break;
        }

        if (!TryApplyProjectList(projects, "the stored project list"))
        {
            Log.Error(ERR_NETWORK_REQUIRED);
            yield break;
        }

        Log.Info("Loaded app " + m_LoadedApplication.name + " from the preference store with " + m_LoadedApplication.projects.Count + " projects");
        if (!File.Exists(m_ManifestPath))
        {
            Log.Error(ERR_NETWORK_REQUIRED);
            yield break;
        }

        Log.Info("Manifest was present");
        if (!TryLoadManifest(m_ManifestPath, "The stored manifest"))
        {
            yield break;
        }

        Log.Info("calling on application loaded");
        ApplicationLoaded = true;
        OnApplicationLoaded?.Raise();
    }

    private void handleError(string m_errorMessage) => Log.Error(m_errorMessage);

    /// <summary>The project-list address; without the token it is also the key its text is kept under.</summary>
    private string ProjectListAddress(bool debug) =>
        API_BASEURL + API_PROJECTS + m_LoadedApplication.id + "/" + APP_VERSION + "?access_token=" + ACCESS_TOKEN + (debug ? "&debug=true;" : string.Empty);

    private string ProjectListKey(bool debug) => LogRedaction.StripAccessToken(ProjectListAddress(debug));

    private bool TryApplyProjectList(string text, string what)
    {
        try
        {
            JsonMapper.FromJsonOverwrite(text, m_LoadedApplication);
            return true;
        }
        catch (JsonMappingException ex)
        {
            Log.Error($"{what} does not fit the app: {ex.Message}");
            return false;
        }
    }

    /// <summary>Opens a manifest file as a bundle and takes its manifest; the bundle stays open. <paramref name="what"/> names it in the log.</summary>
    private bool TryLoadManifest(string path, string what)
    {
        try
        {
            var bundle = ContentBundle.LoadFromFile(Context, path);
            try
            {
                m_AssetBundleManifest = bundle.LoadManifest();
            }
            catch (ContentException)
            {
                bundle.Unload(true);
                throw;
            }

            return true;
        }
        catch (ContentException ex)
        {
            // A stored file stays where it is: the next online start replaces it.
            Log.Error(what + " cannot be used: " + ex.Message);
            return false;
        }
    }
}
