using System.Runtime.CompilerServices;
using ApiManagement;
using Engine.Objects;
using Engine.Platform;
using Engine.Registry;
using Engine.Rendering;
using Engine.UI;
using Generics.Variables;

/// <summary>
/// The detail panel: shows one project and offers to download it (after a network check), follow and
/// cancel the download, delete its cached bundles and open it. The work is done by the project manager.
/// </summary>
[ContentType]
public class ProjectDetailHandler : Behaviour
{
    public ApiManager apiManager = null!;
    public FloatVariable projectDownloadProgress = null!;
    public Project project = new();
    public ProjectManager projectManager = null!;
    public RawImage projectImage = null!;
    public TextLabel projectDescription = null!;
    public List<Project> projects = [];
    public GameObject downloadContainer = null!;
    public GameObject cancelButton = null!;
    public TextLabel projectTitle = null!;
    public GameObject noWifiPopup = null!;
    public GameObject noInternetPopup = null!;

    // One flag per download started here and not yet answered; a cancel sets them all.
    private readonly List<StrongBox<bool>> m_RunningDownloads = [];

    protected override void Start()
    {
        var control = Scenes.FindGameObject("GameControl");
        projectManager = control?.GetComponent<ProjectManager>()!;
        apiManager = control?.GetComponent<ApiManager>()!;
        if (projectManager is null || apiManager is null)
        {
            Log.Error($"ProjectDetailHandler on \"{Name}\" found no \"GameControl\" with a ProjectManager and an ApiManager.");
        }
    }

    public void SetProject(Project p, Texture? projectTexture)
    {
        projects = [p];
        project = p;
        if (projectImage is not null)
        {
            projectImage.Texture = projectTexture;
        }

        if (projectDescription is not null)
        {
            projectDescription.Text = p.info_text;
        }

        if (projectTitle is not null)
        {
            projectTitle.Text = p.name;
            if (projectTitle.GetComponentInParent<Canvas>(includeInactive: true) is not null && projectTitle.GameObject.RectTransform is { } rect)
            {
                UiLayout.Rebuild(rect);
            }
        }

        if (projectManager?.ProjectNeedsDownload(p) ?? true)
        {
            if (projectDownloadProgress is not null)
            {
                projectDownloadProgress.Value = 0;
            }

            downloadContainer?.SetActive(true);
        }
        else
        {
            downloadContainer?.SetActive(false);
        }
    }

    public void CheckConnection()
    {
        switch (Device.InternetReachability)
        {
            case NetworkReachability.NotReachable:
                noInternetPopup?.SetActive(true);
                break;
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                noWifiPopup?.SetActive(true);
                break;
            default:
                DownloadSelectedProject();
                break;
        }
    }

    public void DownloadSelectedProject()
    {
        cancelButton?.SetActive(true);

        // NOTE: the answer may come after the panel was switched to another project; it belongs to the
        // project that was downloaded, and the panel is only re-evaluated when it still shows that one.
        var downloaded = project;
        var cancelled = new StrongBox<bool>();
        m_RunningDownloads.Add(cancelled);
        projectManager.DownloadProjects(projects, success =>
        {
            m_RunningDownloads.Remove(cancelled);

            // A download the user cancelled is not reported, even when its last bytes had already arrived.
            if (success && !cancelled.Value)
            {
                if (project == downloaded)
                {
                    cancelButton?.SetActive(false);
                    downloadContainer?.SetActive(false);
                }

                StartRoutine(apiManager.reportProjectDownload(downloaded));
            }
            else if (project == downloaded)
            {
                SetProject(project, projectImage?.Texture);
            }
        }, percentage =>
        {
            if (!cancelled.Value && project == downloaded && projectDownloadProgress is not null)
            {
                projectDownloadProgress.Value = percentage;
            }
        });
    }

    public void CancelDownload()
    {
        foreach (var download in m_RunningDownloads)
        {
            download.Value = true;
        }

        projectManager.abort();
        cancelButton?.SetActive(false);
        SetProject(project, projectImage?.Texture);
    }

    public void DeleteProject()
    {
        projectManager.deleteProjectCache(project);
        SetProject(project, projectImage?.Texture);
    }

    public void StartProject()
    {
        StartRoutine(projectManager.StartProject(project, null, true));
        AnalyticsManager.logEvent("project_opened", "name", project.name);
    }
}
