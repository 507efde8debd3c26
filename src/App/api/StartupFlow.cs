using System.Collections;
using Download;
using Engine.Analytics;
using Engine.Json;
using Engine.Logging;
using Engine.Platform;
using Engine.Routines;
using Engine.Storage;
using Engine.Web;

namespace ApiManagement;

/// <summary>
/// The app's start-up: identifies it to the server, fetches and keeps the catalogue (or reads the kept
/// one when there is no network), loads the bundle manifest, fetches the catalogue images, and has
/// <see cref="ApiManager"/> raise the application-loaded event. Its routines run on the manager.
/// </summary>
internal sealed class StartupFlow
{
    /// <summary>Added to the manifest's path while a newly downloaded one waits for its check.</summary>
    private const string IncomingSuffix = ".incoming";

    private readonly ApiManager m_Owner;
    private readonly CatalogueStore m_Catalogue;

    public StartupFlow(ApiManager owner, CatalogueStore catalogue)
    {
        m_Owner = owner;
        m_Catalogue = catalogue;
    }

    private Logger Log => m_Owner.Context.Log;

    private PreferenceStore Prefs => m_Owner.Context.Prefs;

    private Device Device => m_Owner.Context.Device;

    public void StartAnalyticsCheck()
    {
        var analytics = m_Owner.Context.Analytics;
        var log = m_Owner.Context.Log;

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

    public IEnumerator Initialize()
    {
        var waitSince = m_Owner.Context.Clock.Seconds;
        while (!m_Owner.Context.Bundles.IsReady)
        {
            // A cache folder that cannot be written does not heal by waiting: what was kept still starts the app.
            if (m_Owner.Context.Clock.Seconds - waitSince >= m_Owner.cacheWaitSeconds)
            {
                Log.Error($"The bundle cache {m_Owner.Context.Bundles.Root} is still not usable after {m_Owner.cacheWaitSeconds:0} s; starting from what was kept.");
                m_Owner.StartRoutine(InitializeOffline());
                yield break;
            }

            yield return null;
        }

        var address = m_Owner.ApiBaseUrl + m_Owner.AppInfoKey + m_Owner.getBundleAsBase() + "?app_version=" + m_Owner.AppVersion + "&access_token=" + m_Owner.AccessToken;
        using var request = m_Owner.Context.Web.Get(address);
        yield return request.Send();

        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(LogRedaction.StripAccessToken(address) + " produced " + request.Error);
            handleError(m_Owner.ERR_SERVER_COMMUNICATION);
            m_Owner.StartRoutine(InitializeOffline());
            yield break;
        }

        var text = (request.DownloadHandler as DownloadHandlerBuffer)?.Text ?? string.Empty;
        try
        {
            m_Catalogue.App = JsonMapper.FromJson<App>(text);
        }
        catch (JsonMappingException ex)
        {
            // The earlier stored text stays: a broken answer must not replace a good one.
            Log.Error($"The app info from {LogRedaction.StripAccessToken(address)} is not an app: {ex.Message}");
            handleError(m_Owner.ERR_SERVER_COMMUNICATION);
            m_Owner.StartRoutine(InitializeOffline());
            yield break;
        }

        Prefs.SetString(m_Owner.AppInfoKey, text);
        GetProjects();
    }

    public IEnumerator InitializeOffline()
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
            m_Owner.StopUnlessLoaded();
        }
    }

    private IEnumerable<object?> OfflineSteps()
    {
        // NOTE: started from OnEnable, the offline road would otherwise raise the event before listeners
        // later in the same scene have registered. By the end of the frame the whole scene has woken,
        // and the first screen has been drawn once.
        yield return WaitForEndOfFrame.Instance;
        Log.Info("Attempting offline initialization");
        var stored = Prefs.GetString(m_Owner.AppInfoKey);
        if (string.IsNullOrEmpty(stored))
        {
            yield break;
        }

        try
        {
            m_Catalogue.App = JsonMapper.FromJson<App>(stored);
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
            Log.Error(m_Owner.ERR_NETWORK_REQUIRED);
            yield break;
        }

        if (!m_Catalogue.TryApplyProjectList(projects, "the stored project list"))
        {
            Log.Error(m_Owner.ERR_NETWORK_REQUIRED);
            yield break;
        }

        Log.Info("Loaded app " + m_Catalogue.App.name + " from the preference store with " + m_Catalogue.App.projects.Count + " projects");
        if (!File.Exists(m_Catalogue.ManifestPath))
        {
            Log.Error(m_Owner.ERR_NETWORK_REQUIRED);
            yield break;
        }

        Log.Info("Manifest was present");
        if (!m_Catalogue.TryLoadManifest(m_Catalogue.ManifestPath, "The stored manifest"))
        {
            yield break;
        }

        Log.Info("calling on application loaded");
        m_Owner.RaiseApplicationLoaded();
    }

    private void handleError(string m_errorMessage) => Log.Error(m_errorMessage);

    /// <summary>The project-list address; without the token it is also the key its text is kept under.</summary>
    private string ProjectListAddress(bool debug) =>
        m_Owner.ApiBaseUrl + m_Owner.ProjectsPath + m_Catalogue.App.id + "/" + m_Owner.AppVersion + "?access_token=" + m_Owner.AccessToken + (debug ? "&debug=true;" : string.Empty);

    private string ProjectListKey(bool debug) => LogRedaction.StripAccessToken(ProjectListAddress(debug));

    private void GetProjects()
    {
        var debug = Prefs.GetInt(m_Owner.getBundleId() + "_DEBUG") == 1;
        if (debug)
        {
            Log.Warning("Fetching debug content");
        }

        var projectUrl = ProjectListAddress(debug);
        var key = LogRedaction.StripAccessToken(projectUrl);

        // The job keeps only an answer that is a project list, so the text kept from an earlier fetch
        // stays whenever this one fails or brings something else.
        var jobs = new List<Job> { m_Owner.Downloads.CreatePlayerPrefsJob([new Uri(projectUrl)], true, check: ProjectListCheck.Refusal) };
        m_Owner.StartRoutine(m_Owner.Downloads.yieldBatch(jobs, _ =>
        {
            var text = Prefs.GetString(key);
            if (!string.IsNullOrEmpty(text))
            {
                m_Catalogue.TryApplyProjectList(text, "The project list");
            }

            DownloadManifest();
        }, null));
    }

    private void DownloadManifest()
    {
        var manifestAddress = "http://" + m_Catalogue.App.bucketname + "/" + m_Catalogue.App.content.folder + m_Owner.getPlatform() + "/" + m_Owner.getPlatform();

        // NOTE: the manifest arrives beside the kept one and replaces it only once it has opened as a
        // manifest: a broken answer must not cost the next offline start its manifest.
        var incoming = m_Catalogue.ManifestPath + IncomingSuffix;
        var jobList = new List<Job>
        {
            new StreamToStorageJob(m_Owner.Downloads, new Dictionary<string, Uri> { [incoming] = new(manifestAddress) }, true, true, null, null),
        };
        m_Owner.StartRoutine(m_Owner.Downloads.yieldBatch(jobList, success =>
        {
            if (!success)
            {
                TryDeleteIncoming(incoming);
                Log.Error("Something went wrong initializing");
                m_Owner.StopStartup();
                return;
            }

            if (!m_Catalogue.TryLoadManifest(incoming, "The downloaded manifest"))
            {
                TryDeleteIncoming(incoming);
                Log.Error("Something went wrong initializing");
                m_Owner.StopStartup();
                return;
            }

            try
            {
                AtomicFile.MoveIntoPlace(incoming, m_Catalogue.ManifestPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The manifest is loaded and this run goes on; only the next offline start keeps the older one.
                Log.Warning($"The downloaded manifest could not replace the kept one at {m_Catalogue.ManifestPath}: {ex.Message}");
                TryDeleteIncoming(incoming);
            }

            var images = new Dictionary<string, Uri>();
            foreach (var project in m_Catalogue.App.projects)
            {
                if (string.IsNullOrEmpty(project.image_url))
                {
                    continue;
                }

                if (!CatalogPaths.TryResolve(Device.PersistentDataPath, project.image_url, out _))
                {
                    Log.Error($"The image of project {project.name} is not fetched: \"{project.image_url}\" leaves the data directory.");
                    continue;
                }

                var local = Device.PersistentDataPath + Path.DirectorySeparatorChar + project.image_url;
                Log.Info(local);
                images[local] = new Uri("http://" + m_Catalogue.App.bucketname + "/" + project.image_url);
            }

            jobList.Clear();
            jobList.Add(m_Owner.Downloads.CreateStorageJob(images, true));
            m_Owner.StartRoutine(m_Owner.Downloads.yieldBatch(jobList, _ =>
            {
                Log.Info("Done downloading images...");
                m_Owner.RaiseApplicationLoaded();
            }, null));
        }, null));
    }

    private void TryDeleteIncoming(string incoming)
    {
        try
        {
            File.Delete(incoming);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The downloaded manifest {incoming} could not be removed: {ex.Message}");
        }
    }
}
