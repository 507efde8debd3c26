using System.Collections;
using ApiManagement;
using Download;
using Engine.Bundles;
using Engine.Objects;
using Engine.Registry;
using Engine.Scenes;
using Generics.Events;

/// <summary>
/// The projects' content on "GameControl": decides what a project still needs, downloads and deletes
/// its bundles and files (through its <see cref="DownloadPlanner"/>), and holds every loaded content
/// bundle with a count of the loaded projects that use it (in its <see cref="BundleRegistry"/>), so a
/// bundle shared by several projects is loaded once. It keeps the operations the content calls by name,
/// each with its guards and errors, which is why it is a little over the usual size.
/// </summary>
[ContentType]
public class ProjectManager : Behaviour
{
    private readonly DownloadPlanner m_Planner;
    private readonly BundleRegistry m_Registry;
    private DownloadManager m_DownloadManager = null!;
    private ApiManager m_ApiManager = null!;

    /// <summary>The project most recently started with a scene push.</summary>
    public Project? lastStartedProject;

    /// <summary>Raised with a project's scene name to push that scene.</summary>
    public GameEvent OnPush = null!;

    /// <summary>Raised to pop the current project scene.</summary>
    public GameEvent OnPop = null!;

    private bool m_Subscribed;

    public ProjectManager()
    {
        m_Planner = new DownloadPlanner(this);
        m_Registry = new BundleRegistry(this);
    }

    /// <summary>The loaded bundles by name, for tests and diagnostics.</summary>
    internal IReadOnlyDictionary<string, ContentBundle> LoadedBundles => m_Registry.LoadedBundles;

    /// <summary>For each loaded bundle, the number of loaded projects that use it.</summary>
    internal IReadOnlyDictionary<string, int> BundleReferenceCounts => m_Registry.BundleReferenceCounts;

    /// <summary>The projects whose bundles are loaded, in load order.</summary>
    internal IReadOnlyList<Project> LoadedProjects => m_Registry.LoadedProjects;

    protected override void Start()
    {
        // The registry is created empty with the behaviour, so nothing asked of it before this frame is lost.
        TryTakeManagers();
        if (!m_Subscribed)
        {
            Scenes.SceneUnloaded += OnSceneUnloaded;
            m_Subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed)
        {
            Scenes.SceneUnloaded -= OnSceneUnloaded;
            m_Subscribed = false;
        }
    }

    /// <summary>
    /// A project scene went away. As built a started project keeps its bundles for the run, so opening it
    /// again is immediate; the lookup is where a release of the project would go.
    /// </summary>
    private void OnSceneUnloaded(Scene scene)
    {
        if (scene is null)
        {
            return;
        }

        _ = m_Registry.LoadedProjectWithScene(scene.Name);
    }

    /// <summary>The two managers beside this one; also taken on first use, should an operation come before the first frame.</summary>
    private bool TryTakeManagers()
    {
        m_DownloadManager ??= GetComponent<DownloadManager>()!;
        m_ApiManager ??= GetComponent<ApiManager>()!;
        if (m_DownloadManager is null || m_ApiManager is null)
        {
            Log.Error($"ProjectManager on \"{Name}\" needs a DownloadManager and an ApiManager on the same object.");
            return false;
        }

        return true;
    }

    /// <summary>The bundle manifest of the current release; null, with an error naming <paramref name="what"/>, when none is loaded.</summary>
    internal BundleManifest? ManifestFor(string what)
    {
        if (!TryTakeManagers())
        {
            return null;
        }

        var manifest = m_ApiManager.GetManifest();
        if (manifest is null)
        {
            Log.Error($"No bundle manifest is loaded, so {what}.");
        }

        return manifest;
    }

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

        return m_Planner.NeedsDownload(p, m_ApiManager);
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

        var jobList = m_Planner.PlanJobs(projects, manifest, m_ApiManager, m_DownloadManager);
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

        m_Planner.DeleteCache(p, manifest);
    }

    /// <summary>Flags the running batch: its bundle transfers stop, its file transfers run to their end.</summary>
    public void abort()
    {
        if (TryTakeManagers())
        {
            m_DownloadManager.abortCurrentJobs();
        }
    }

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
        while (!m_Registry.IsLoaded(p) && m_Registry.IsInFlight(p))
        {
            yield return null;
        }

        if (!m_Registry.IsLoaded(p))
        {
            // Nested, so that stopping this routine also ends the load and runs its clean-up.
            var loaded = false;
            yield return m_Registry.LoadBundles(p, () => loaded = true);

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
        if (!m_Registry.IsLoaded(p))
        {
            Log.Warning($"Can't unload project {p.name}: it is not loaded.");
            return;
        }

        m_Registry.Unload(manifest, p);
    }

    /// <summary>Registers a bundle loaded elsewhere under its own name with count 1, unless that name is registered already.</summary>
    public void addToCache(string url, ContentBundle bundle)
    {
        if (bundle is null)
        {
            Log.Error("A bundle that is not there cannot be registered.");
            return;
        }

        m_Registry.Add(bundle);
    }

    /// <summary>
    /// The project's dataset location, or null when it has none or when its path from the catalogue would
    /// lead out of the data directory (the server must not choose which file the tracker opens).
    /// </summary>
    private string? DatasetLocationOf(Project p)
    {
        if (string.IsNullOrEmpty(p.database))
        {
            return null;
        }

        if (!CatalogPaths.TryResolve(Device.PersistentDataPath, p.database, out _, out var reason))
        {
            Log.Error($"The tracking dataset of project {p.name} is not loaded: \"{p.database}\" is refused, {reason}.");
            return null;
        }

        return p.getDatasetLocation(Device.PersistentDataPath);
    }
}
