using System.Globalization;
using ApiManagement;
using Download;
using Engine.Bundles;

/// <summary>The download half: what a project still needs, fetching it as one batch, and deleting its cached bundles.</summary>
public partial class ProjectManager
{
    /// <summary>
    /// True when a bundle of <paramref name="p"/> is not cached at its manifest hash or one of its expansion
    /// files is missing or at another version than the catalogue names; also true when no manifest is loaded, since nothing can then be known to be there.
    /// </summary>
    public bool ProjectNeedsDownload(Project p)
    {
        if (p is null)
        {
            Log.Error("The need for a download cannot be told for a project that is not there.");
            return false;
        }

        if (!TryTakeManagers())
        {
            return false;
        }

        var manifest = m_ApiManager.GetManifest();
        if (manifest is null)
        {
            return true;
        }

        var sceneName = p.scene_name ?? string.Empty;
        var missing = manifest.GetAllDependencies(sceneName).Count(name => !IsCached(manifest, name));
        if (missing > 0)
        {
            return true;
        }

        if (!IsCached(manifest, sceneName))
        {
            return true;
        }

        foreach (var file in p.expansionfiles ?? [])
        {
            // A path the planner refuses is never fetched, so it cannot keep the project wanting a download.
            if (file is not null && CatalogPaths.TryResolve(Device.PersistentDataPath, file.url ?? string.Empty, out var local)
                && !FileVersionRecord.IsAt(local, ExpansionFileVersion.Of(m_ApiManager.getSelectedApp(), file)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Plans the missing bundles and the expansion files of every project, hands them to the download
    /// manager as one bundle job and one storage job, and starts the batch on this behaviour. Returns
    /// before any transfer; <paramref name="completed"/> hears once, <paramref name="progress"/> each rise.
    /// </summary>
    public void DownloadProjects(List<Project> projects, Action<bool> completed, Action<int> progress)
    {
        var manifest = ManifestFor("no project can be downloaded");
        if (manifest is null)
        {
            completed?.Invoke(false);
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Error($"ProjectManager on \"{Name}\" is not running, so it cannot run a download.");
            completed?.Invoke(false);
            return;
        }

        var jobList = new List<Job>();
        var bundleHashMapping = new Dictionary<Uri, Hash128>();
        var fileUriMapping = new Dictionary<string, Uri>(StringComparer.Ordinal);
        var files = new Dictionary<string, StorageFile>(StringComparer.Ordinal);
        var app = m_ApiManager.getSelectedApp();
        var platform = m_ApiManager.getPlatform();
        foreach (var p in projects ?? [])
        {
            if (p is null)
            {
                Log.Error("A download was asked for a project that is not there; it is skipped.");
                continue;
            }

            Log.Info("Downloading " + p.name);
            var sceneName = p.scene_name ?? string.Empty;
            var names = manifest.GetAllDependencies(sceneName).Where(name => !IsCached(manifest, name)).ToList();
            if (sceneName.Length > 0 && !IsCached(manifest, sceneName))
            {
                names.Add(sceneName);
            }

            Log.Warning(names.Count.ToString(CultureInfo.InvariantCulture) + " is the dependencycount");
            foreach (var name in names)
            {
                var address = ContentAddress.Bundle(app, platform, name);
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
                {
                    Log.Error($"Bundle {name} of project {p.name} is not fetched: \"{address}\" is not an address.");
                    continue;
                }

                bundleHashMapping.TryAdd(uri, manifest.GetAssetBundleHash(name));
            }

            PlanFiles(p, app, fileUriMapping, files);
        }

        jobList.Add(m_DownloadManager.CreateBundleJob(bundleHashMapping, true));
        jobList.Add(m_DownloadManager.CreateStorageJob(fileUriMapping, true, files: files));
        StartRoutine(m_DownloadManager.yieldBatch(jobList, ok => completed?.Invoke(ok), percentage => progress?.Invoke(percentage)));
    }

    /// <summary>
    /// Removes every cached version of each bundle of <paramref name="p"/>, shared ones included. Expansion
    /// files, loaded bundles and the loaded projects stay as they are, but the expansion files' versions are
    /// forgotten: the next download fetches them afresh, and a damaged one is mended by Delete and Download.
    /// </summary>
    public void deleteProjectCache(Project p)
    {
        if (p is null)
        {
            Log.Error("The cache of a project that is not there cannot be deleted.");
            return;
        }

        var manifest = ManifestFor($"the cache of project {p.name} is not deleted");
        if (manifest is null)
        {
            return;
        }

        var sceneName = p.scene_name ?? string.Empty;
        var names = manifest.GetAllDependencies(sceneName).Append(sceneName).ToList();
        Log.Info(names.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var name in names)
        {
            Log.Info(name);
            var removed = Context.Bundles.ClearAllCachedVersions(name);
            Log.Info(removed ? "True" : "False");
        }

        foreach (var file in p.expansionfiles ?? [])
        {
            if (file is not null && CatalogPaths.TryResolve(Device.PersistentDataPath, file.url ?? string.Empty, out var local))
            {
                FileVersionRecord.Forget(local);
            }
        }
    }

    /// <summary>Flags the running batch: its bundle transfers stop, its file transfers run to their end.</summary>
    public void abort()
    {
        if (TryTakeManagers())
        {
            m_DownloadManager.abortCurrentJobs();
        }
    }

    private bool IsCached(BundleManifest manifest, string name) =>
        Context.Bundles.IsVersionCached(name, manifest.GetAssetBundleHash(name));

    /// <summary>
    /// Adds each expansion file under its local path, with the version the catalogue names and, for a
    /// tracking dataset, the check that it opens as one. A path that would leave the data directory is
    /// refused, and a path listed twice is fetched once.
    /// </summary>
    private void PlanFiles(Project p, App app, Dictionary<string, Uri> fileUriMapping, Dictionary<string, StorageFile> files)
    {
        foreach (var file in p.expansionfiles ?? [])
        {
            var url = file?.url ?? string.Empty;
            if (!CatalogPaths.TryResolve(Device.PersistentDataPath, url, out var local, out var reason))
            {
                Log.Error($"The expansion file \"{url}\" of project {p.name} is not fetched: {reason}.");
                continue;
            }

            var address = ContentAddress.File(app, url);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            {
                Log.Error($"The expansion file \"{url}\" of project {p.name} is not fetched: \"{address}\" is not an address.");
                continue;
            }

            if (fileUriMapping.TryAdd(local, uri))
            {
                var dataset = file!.filetype == "dataset" || (!string.IsNullOrEmpty(p.database) && file.url == p.database);
                files[local] = new StorageFile(ExpansionFileVersion.Of(app, file), dataset ? DatasetCheck.Refusal : null);
            }
        }
    }
}
