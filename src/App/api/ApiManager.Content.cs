using Download;
using Engine.Logging;
using Engine.Storage;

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

        // The job keeps only an answer that is a project list, so the text kept from an earlier fetch
        // stays whenever this one fails or brings something else.
        var jobs = new List<Job> { m_DownloadManager.CreatePlayerPrefsJob([new Uri(projectUrl)], true, check: ProjectListCheck.Refusal) };
        StartRoutine(m_DownloadManager.yieldBatch(jobs, _ =>
        {
            var text = Prefs.GetString(key);
            if (!string.IsNullOrEmpty(text))
            {
                TryApplyProjectList(text, "The project list");
            }

            DownloadManifest();
        }, null));
    }

    private void DownloadManifest()
    {
        var manifestAddress = "http://" + m_LoadedApplication.bucketname + "/" + m_LoadedApplication.content.folder + platform + "/" + platform;

        // NOTE: the manifest arrives beside the kept one and replaces it only once it has opened as a
        // manifest: a broken answer must not cost the next offline start its manifest.
        var incoming = m_ManifestPath + IncomingSuffix;
        var jobList = new List<Job>
        {
            new StreamToStorageJob(m_DownloadManager, new Dictionary<string, Uri> { [incoming] = new(manifestAddress) }, true, true, null, null),
        };
        StartRoutine(m_DownloadManager.yieldBatch(jobList, success =>
        {
            if (!success)
            {
                TryDeleteIncoming(incoming);
                Log.Error("Something went wrong initializing");
                StartupStopped = true;
                return;
            }

            if (!TryLoadManifest(incoming, "The downloaded manifest"))
            {
                TryDeleteIncoming(incoming);
                Log.Error("Something went wrong initializing");
                StartupStopped = true;
                return;
            }

            try
            {
                AtomicFile.MoveIntoPlace(incoming, m_ManifestPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The manifest is loaded and this run goes on; only the next offline start keeps the older one.
                Log.Warning($"The downloaded manifest could not replace the kept one at {m_ManifestPath}: {ex.Message}");
                TryDeleteIncoming(incoming);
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
