using Download;
using Engine.Logging;

namespace ApiManagement;

/// <summary>The second half of the online start: the project list, the bundle manifest and the catalogue images.</summary>
public partial class ApiManager
{
    private void GetProjects()
    {
        var debug = Prefs.GetInt(BUNDLE_ID + "_DEBUG") == 1;
        if (debug)
        {
            Log.Warning("Fetching debug content");
        }

        var projectUrl = ProjectListAddress(debug);
        var key = LogRedaction.StripAccessToken(projectUrl);

        // NOTE: the job stores any answer it gets; keep the earlier text to put back should the new one not fit.
        var earlier = Prefs.GetString(key);
        var jobs = new List<Job> { m_DownloadManager.CreatePlayerPrefsJob([new Uri(projectUrl)], true) };
        StartRoutine(m_DownloadManager.yieldBatch(jobs, _ =>
        {
            var text = Prefs.GetString(key);
            if (!string.IsNullOrEmpty(text) && !TryApplyProjectList(text, "The project list"))
            {
                Prefs.SetString(key, earlier);
                if (!string.IsNullOrEmpty(earlier))
                {
                    TryApplyProjectList(earlier, "The earlier project list");
                }
            }

            DownloadManifest();
        }, null));
    }

    private void DownloadManifest()
    {
        var manifestAddress = "http://" + m_LoadedApplication.bucketname + "/" + m_LoadedApplication.content.folder + platform + "/" + platform;
        var jobList = new List<Job>
        {
            new StreamToStorageJob(m_DownloadManager, new Dictionary<string, Uri> { [m_ManifestPath] = new(manifestAddress) }, true, true, null, null),
        };
        StartRoutine(m_DownloadManager.yieldBatch(jobList, success =>
        {
            if (!success)
            {
                Log.Error("Something went wrong initializing");
                StartupStopped = true;
                return;
            }

            if (!TryLoadManifest())
            {
                StartupStopped = true;
                return;
            }

            var images = new Dictionary<string, Uri>();
            foreach (var project in m_LoadedApplication.projects)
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
                images[local] = new Uri("http://" + m_LoadedApplication.bucketname + "/" + project.image_url);
            }

            jobList.Clear();
            jobList.Add(m_DownloadManager.CreateStorageJob(images, true));
            StartRoutine(m_DownloadManager.yieldBatch(jobList, _ =>
            {
                Log.Info("Done downloading images...");
                ApplicationLoaded = true;
                OnApplicationLoaded?.Raise();
            }, null));
        }, null));
    }
}
