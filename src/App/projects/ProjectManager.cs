using ApiManagement;
using Download;
using Engine.Bundles;
using Engine.Objects;
using Engine.Registry;
using Engine.Scenes;
using Generics.Events;

/// <summary>
/// The projects' content on "GameControl": decides what a project still needs, downloads and deletes
/// its bundles and files, and holds every loaded content bundle with a count of the loaded projects
/// that use it, so a bundle shared by several projects is loaded once.
/// </summary>
[ContentType]
public partial class ProjectManager : Behaviour
{
    private readonly Dictionary<string, ContentBundle> m_UriBundleMapping = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_BundleReferenceCount = new(StringComparer.Ordinal);
    private DownloadManager m_DownloadManager = null!;
    private ApiManager m_ApiManager = null!;
    private readonly List<Project> m_LoadedProjects = [];

    /// <summary>The project most recently started with a scene push.</summary>
    public Project? lastStartedProject;

    /// <summary>Raised with a project's scene name to push that scene.</summary>
    public GameEvent OnPush = null!;

    /// <summary>Raised to pop the current project scene.</summary>
    public GameEvent OnPop = null!;

    // NOTE: the two sets below keep routines that interleave at their waits from loading one bundle, or
    // one project, twice: a second load of a bundle name would fail while the first is still loaded.
    private readonly HashSet<string> m_BundlesInFlight = new(StringComparer.Ordinal);
    private readonly HashSet<Project> m_ProjectsInFlight = new(ReferenceEqualityComparer.Instance);
    private bool m_Subscribed;

    /// <summary>The loaded bundles by name, for tests and diagnostics.</summary>
    internal IReadOnlyDictionary<string, ContentBundle> LoadedBundles => m_UriBundleMapping;

    /// <summary>For each loaded bundle, the number of loaded projects that use it.</summary>
    internal IReadOnlyDictionary<string, int> BundleReferenceCounts => m_BundleReferenceCount;

    /// <summary>The projects whose bundles are loaded, in load order.</summary>
    internal IReadOnlyList<Project> LoadedProjects => m_LoadedProjects;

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

        _ = m_LoadedProjects.FirstOrDefault(p => p.scene_name == scene.Name);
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
    private BundleManifest? ManifestFor(string what)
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
