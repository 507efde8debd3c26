using System.Collections;
using Engine.Bundles;
using Engine.Web;

/// <summary>
/// The loaded content bundles of <see cref="ProjectManager"/>, each with a count of the loaded projects
/// that use it, so a bundle shared by several projects is loaded once and unloaded with its last user.
/// Requests run as routines of the manager, so they end with it.
/// </summary>
internal sealed class BundleRegistry
{
    private readonly ProjectManager m_Owner;
    private readonly Dictionary<string, ContentBundle> m_UriBundleMapping = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_BundleReferenceCount = new(StringComparer.Ordinal);
    private readonly List<Project> m_LoadedProjects = [];

    // NOTE: the two sets below keep routines that interleave at their waits from loading one bundle, or
    // one project, twice: a second load of a bundle name would fail while the first is still loaded.
    private readonly HashSet<string> m_BundlesInFlight = new(StringComparer.Ordinal);
    private readonly HashSet<Project> m_ProjectsInFlight = new(ReferenceEqualityComparer.Instance);

    public BundleRegistry(ProjectManager owner) => m_Owner = owner;

    /// <summary>The loaded bundles by name.</summary>
    public IReadOnlyDictionary<string, ContentBundle> LoadedBundles => m_UriBundleMapping;

    /// <summary>For each loaded bundle, the number of loaded projects that use it.</summary>
    public IReadOnlyDictionary<string, int> BundleReferenceCounts => m_BundleReferenceCount;

    /// <summary>The projects whose bundles are loaded, in load order.</summary>
    public IReadOnlyList<Project> LoadedProjects => m_LoadedProjects;

    public bool IsLoaded(Project p) => m_LoadedProjects.Contains(p);

    /// <summary>Whether another routine is loading this very project.</summary>
    public bool IsInFlight(Project p) => m_ProjectsInFlight.Contains(p);

    /// <summary>The project whose scene has this name, among the loaded ones.</summary>
    public Project? LoadedProjectWithScene(string sceneName) => m_LoadedProjects.FirstOrDefault(p => p.scene_name == sceneName);

    /// <summary>
    /// Gives back the bundles of a loaded project <paramref name="p"/>, in its load list from
    /// <paramref name="manifest"/>, and takes it from the loaded list.
    /// </summary>
    public void Unload(BundleManifest manifest, Project p)
    {
        foreach (var name in LoadList(manifest, p))
        {
            Release(name);
        }

        m_LoadedProjects.Remove(p);
    }

    /// <summary>Registers a bundle under its own name with count 1, unless that name is registered already.</summary>
    public void Add(ContentBundle bundle)
    {
        if (m_UriBundleMapping.TryAdd(bundle.Name, bundle))
        {
            m_BundleReferenceCount[bundle.Name] = 1;
        }
    }

    /// <summary>
    /// The load list of <paramref name="p"/> into the registry; <paramref name="loaded"/> runs when every
    /// bundle is in it and the project is in the loaded list. Ended early (a failed request, or the
    /// caller's behaviour going away), it gives back what it took.
    /// </summary>
    public IEnumerator LoadBundles(Project p, Action loaded)
    {
        m_Owner.Context.Log.Info("Going to load " + p.scene_name);
        var manifest = m_Owner.ManifestFor($"project {p.name} cannot be loaded");
        if (manifest is null)
        {
            yield break;
        }

        m_ProjectsInFlight.Add(p);
        var taken = new List<string>();
        var finished = false;
        try
        {
            foreach (var name in LoadList(manifest, p))
            {
                // Another routine is requesting this bundle: wait for its outcome instead of requesting it too.
                while (!m_UriBundleMapping.ContainsKey(name) && m_BundlesInFlight.Contains(name))
                {
                    yield return null;
                }

                if (m_UriBundleMapping.ContainsKey(name))
                {
                    if (m_BundleReferenceCount.TryGetValue(name, out var count))
                    {
                        m_BundleReferenceCount[name] = count + 1;
                        taken.Add(name);
                    }

                    continue;
                }

                var request = m_Owner.Context.Web.GetBundle(name, manifest.GetAssetBundleHash(name), 0);
                m_BundlesInFlight.Add(name);
                try
                {
                    yield return request.Send();
                }
                finally
                {
                    if (!request.IsDone && !HandOver(request, name))
                    {
                        m_BundlesInFlight.Remove(name);
                        request.Dispose();
                    }
                }

                m_BundlesInFlight.Remove(name);
                var handler = request.DownloadHandler as DownloadHandlerBundle;
                var bundle = request.IsNetworkError || request.IsHttpError ? null : handler?.Bundle;
                var error = request.Error;
                request.Dispose();
                if (bundle is null)
                {
                    // The bare name has no server behind it, so a version the cache lacks is the usual reason.
                    var reason = handler is { ServedFromCache: false }
                        ? $"version {manifest.GetAssetBundleHash(name)} is not in the bundle cache; download the project first"
                        : error ?? "the request delivered no bundle";
                    m_Owner.Context.Log.Error($"Bundle {name} of project {p.name} could not be loaded: {reason.TrimEnd('.')}.");
                    yield break;
                }

                // The registry keys by manifest name and releases by the bundle's own name: the two must agree.
                if (bundle.Name != name)
                {
                    m_Owner.Context.Log.Error($"Bundle {name} of project {p.name} could not be loaded: the cached file holds bundle \"{bundle.Name}\".");
                    bundle.Unload(true);
                    yield break;
                }

                m_UriBundleMapping[name] = bundle;
                m_BundleReferenceCount[name] = 1;
                taken.Add(name);
            }

            m_LoadedProjects.Add(p);
            finished = true;
        }
        finally
        {
            m_ProjectsInFlight.Remove(p);
            if (!finished)
            {
                foreach (var name in taken)
                {
                    Release(name);
                }
            }
        }

        loaded();
    }

    /// <summary>
    /// One count of <paramref name="name"/> given back; at the last one the bundle leaves the registry and
    /// memory. A name missing from either map is left alone.
    /// </summary>
    public void Release(string name)
    {
        if (!m_UriBundleMapping.TryGetValue(name, out var bundle) || !m_BundleReferenceCount.TryGetValue(bundle.Name, out var count))
        {
            return;
        }

        if (count >= 2)
        {
            m_BundleReferenceCount[bundle.Name] = count - 1;
            return;
        }

        m_Owner.Context.Log.Warning("Unloading " + bundle.Name);
        m_BundleReferenceCount.Remove(bundle.Name);
        m_UriBundleMapping.Remove(name);
        bundle.Unload(true);
    }

    /// <summary>
    /// A routine stopped while its bundle request ran: the request still ends and may open the bundle,
    /// which nobody would then hold and which would block every later load of that name. This behaviour
    /// waits for it and unloads what it opened; the name stays in flight until then. False when it cannot.
    /// </summary>
    private bool HandOver(WebRequest request, string name)
    {
        if (!m_Owner.IsActiveAndEnabled)
        {
            return false;
        }

        m_Owner.StartRoutine(DiscardWhenDone(request, name));
        return true;
    }

    private IEnumerator DiscardWhenDone(WebRequest request, string name)
    {
        try
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (request.DownloadHandler is DownloadHandlerBundle { Bundle: { IsLoaded: true } bundle })
            {
                bundle.Unload(true);
            }
        }
        finally
        {
            m_BundlesInFlight.Remove(name);
            request.Dispose();
        }
    }

    /// <summary>Every bundle the scene bundle depends on, in manifest order, then the scene bundle unless the name is empty.</summary>
    private static List<string> LoadList(BundleManifest manifest, Project p)
    {
        var sceneName = p.scene_name ?? string.Empty;
        var names = manifest.GetAllDependencies(sceneName).ToList();
        if (sceneName.Length > 0)
        {
            names.Add(sceneName);
        }

        return names;
    }
}
