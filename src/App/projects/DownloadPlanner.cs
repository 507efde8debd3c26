using System.Globalization;
using ApiManagement;
using Download;
using Engine.Bundles;

/// <summary>
/// What a project still needs from the content server (bundles not cached at their manifest hash,
/// expansion files missing or at another version) as download jobs, and the deletion of its cached
/// bundles. <see cref="ProjectManager"/> checks its managers and the manifest before asking.
/// </summary>
internal sealed class DownloadPlanner
{
    private readonly ProjectManager m_Owner;

    public DownloadPlanner(ProjectManager owner) => m_Owner = owner;

    /// <summary>
    /// True when a bundle of <paramref name="p"/> is not cached at its manifest hash or one of its expansion
    /// files is missing or at another version than the catalogue names; also true when no manifest is loaded.
    /// </summary>
    public bool NeedsDownload(Project p, ApiManager api)
    {
        var manifest = api.GetManifest();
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
            if (file is not null && CatalogPaths.TryResolve(m_Owner.Context.Device.PersistentDataPath, file.url ?? string.Empty, out var local)
                && !FileVersionRecord.IsAt(local, ExpansionFileVersion.Of(api.getSelectedApp(), file)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The missing bundles and the expansion files of every project, as one bundle job and one storage job
    /// of <paramref name="downloads"/>.
    /// </summary>
    public List<Job> PlanJobs(List<Project> projects, BundleManifest manifest, ApiManager api, DownloadManager downloads)
    {
        var jobList = new List<Job>();
        var bundleHashMapping = new Dictionary<Uri, Hash128>();
        var fileUriMapping = new Dictionary<string, Uri>(StringComparer.Ordinal);
        var files = new Dictionary<string, StorageFile>(StringComparer.Ordinal);
        var app = api.getSelectedApp();
        var platform = api.getPlatform();
        foreach (var p in projects ?? [])
        {
            if (p is null)
            {
                m_Owner.Context.Log.Error("A download was asked for a project that is not there; it is skipped.");
                continue;
            }

            m_Owner.Context.Log.Info("Downloading " + p.name);
            var sceneName = p.scene_name ?? string.Empty;
            var names = manifest.GetAllDependencies(sceneName).Where(name => !IsCached(manifest, name)).ToList();
            if (sceneName.Length > 0 && !IsCached(manifest, sceneName))
            {
                names.Add(sceneName);
            }

            m_Owner.Context.Log.Warning(names.Count.ToString(CultureInfo.InvariantCulture) + " is the dependencycount");
            foreach (var name in names)
            {
                var address = ContentAddress.Bundle(app, platform, name);
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
                {
                    m_Owner.Context.Log.Error($"Bundle {name} of project {p.name} is not fetched: \"{address}\" is not an address.");
                    continue;
                }

                bundleHashMapping.TryAdd(uri, manifest.GetAssetBundleHash(name));
            }

            PlanFiles(p, app, fileUriMapping, files);
        }

        jobList.Add(downloads.CreateBundleJob(bundleHashMapping, true));
        jobList.Add(downloads.CreateStorageJob(fileUriMapping, true, files: files));
        return jobList;
    }

    /// <summary>Removes every cached version of each bundle of <paramref name="p"/> and forgets its expansion files' versions.</summary>
    public void DeleteCache(Project p, BundleManifest manifest)
    {
        var sceneName = p.scene_name ?? string.Empty;
        var names = manifest.GetAllDependencies(sceneName).Append(sceneName).ToList();
        m_Owner.Context.Log.Info(names.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var name in names)
        {
            m_Owner.Context.Log.Info(name);
            var removed = m_Owner.Context.Bundles.ClearAllCachedVersions(name);
            m_Owner.Context.Log.Info(removed ? "True" : "False");
        }

        foreach (var file in p.expansionfiles ?? [])
        {
            if (file is not null && CatalogPaths.TryResolve(m_Owner.Context.Device.PersistentDataPath, file.url ?? string.Empty, out var local))
            {
                FileVersionRecord.Forget(local);
            }
        }
    }

    private bool IsCached(BundleManifest manifest, string name) =>
        m_Owner.Context.Bundles.IsVersionCached(name, manifest.GetAssetBundleHash(name));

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
            if (!CatalogPaths.TryResolve(m_Owner.Context.Device.PersistentDataPath, url, out var local, out var reason))
            {
                m_Owner.Context.Log.Error($"The expansion file \"{url}\" of project {p.name} is not fetched: {reason}.");
                continue;
            }

            var address = ContentAddress.File(app, url);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            {
                m_Owner.Context.Log.Error($"The expansion file \"{url}\" of project {p.name} is not fetched: \"{address}\" is not an address.");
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
