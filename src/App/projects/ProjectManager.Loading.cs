using System.Collections;
using Engine.Bundles;
using Engine.Web;

/// <summary>The loading half: the reference-counted registry of loaded bundles, and the scene push and pop.</summary>
public partial class ProjectManager
{
    /// <summary>
    /// A routine for the caller to start on its own behaviour: loads the bundles of <paramref name="p"/> from
    /// the bundle cache one at a time, dependencies first, calls <paramref name="done"/> once they are all
    /// in the registry and, with <paramref name="start"/>, raises <see cref="OnPush"/> with the scene name.
    /// A bundle that cannot be loaded ends it with an error naming the bundle: the bundles it took are
    /// given back, and neither <paramref name="done"/> nor the push happens.
    /// </summary>
    public IEnumerator StartProject(Project p, Action<Project>? done, bool start)
    {
        if (p is null)
        {
            Log.Error("A project that is not there cannot be started.");
            yield break;
        }

        // Another routine is loading this very project: wait for it rather than count its bundles twice.
        while (!m_LoadedProjects.Contains(p) && m_ProjectsInFlight.Contains(p))
        {
            yield return null;
        }

        if (!m_LoadedProjects.Contains(p))
        {
            // Nested, so that stopping this routine also ends the load and runs its clean-up.
            var loaded = false;
            yield return LoadBundles(p, () => loaded = true);

            if (!loaded)
            {
                yield break;
            }
        }

        done?.Invoke(p);
        if (start)
        {
            lastStartedProject = p;

            // An AR scene's camera loads the dataset of the project that opened it.
            Context.Tracking.DatasetLocation = DatasetLocationOf(p);
            if (OnPush is null)
            {
                Log.Error($"ProjectManager on \"{Name}\" has no OnPush event, so the scene {p.scene_name} is not pushed.");
                yield break;
            }

            OnPush.RaiseWithString(p.scene_name ?? string.Empty);
        }
    }

    /// <summary>Raises <see cref="OnPop"/>, which takes the scene stack back from the current project scene.</summary>
    public void popProject()
    {
        if (OnPop is null)
        {
            Log.Error($"ProjectManager on \"{Name}\" has no OnPop event, so the project scene is not popped.");
            return;
        }

        OnPop.Raise();
    }

    /// <summary>
    /// Gives back the bundles of <paramref name="p"/>: each count drops by one, and a bundle no other
    /// loaded project uses is unloaded with everything loaded from it. A project that is not loaded has
    /// no counts to give back, so for it nothing changes but a warning.
    /// </summary>
    public void unloadProject(Project p)
    {
        if (p is null)
        {
            Log.Error("A project that is not there cannot be unloaded.");
            return;
        }

        var manifest = ManifestFor($"the bundles of project {p.name} are not released");
        if (manifest is null)
        {
            return;
        }

        // NOTE: the counts belong to the loaded projects; releasing for one that is not among them (or a
        // second time) would take counts from the projects that still use those bundles.
        if (!m_LoadedProjects.Contains(p))
        {
            Log.Warning($"Can't unload project {p.name}: it is not loaded.");
            return;
        }

        foreach (var name in LoadList(manifest, p))
        {
            Release(name);
        }

        m_LoadedProjects.Remove(p);
    }

    /// <summary>Registers a bundle loaded elsewhere under its own name with count 1, unless that name is registered already.</summary>
    public void addToCache(string url, ContentBundle bundle)
    {
        if (bundle is null)
        {
            Log.Error("A bundle that is not there cannot be registered.");
            return;
        }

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
    private IEnumerator LoadBundles(Project p, Action loaded)
    {
        Log.Info("Going to load " + p.scene_name);
        var manifest = ManifestFor($"project {p.name} cannot be loaded");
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

                var request = Web.GetBundle(name, manifest.GetAssetBundleHash(name), 0);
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
                    Log.Error($"Bundle {name} of project {p.name} could not be loaded: {reason.TrimEnd('.')}.");
                    yield break;
                }

                // The registry keys by manifest name and releases by the bundle's own name: the two must agree.
                if (bundle.Name != name)
                {
                    Log.Error($"Bundle {name} of project {p.name} could not be loaded: the cached file holds bundle \"{bundle.Name}\".");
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
    private void Release(string name)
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

        Log.Warning("Unloading " + bundle.Name);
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
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        StartRoutine(DiscardWhenDone(request, name));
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
}
