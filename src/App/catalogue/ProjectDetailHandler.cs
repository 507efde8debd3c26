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

    /// <summary>The download control: not clickable while a download runs.</summary>
    public Button? downloadButton;

    /// <summary>The open and delete controls: clickable only when the project is on the device.</summary>
    public Button? openButton;

    public Button? deleteButton;

    // One flag per download started here and not yet answered; a cancel sets them all.
    private readonly List<StrongBox<bool>> m_RunningDownloads = [];

    protected override void Start()
    {
        if (!FindManagers())
        {
            Log.Error($"ProjectDetailHandler on \"{Name}\" found no \"GameControl\" with a ProjectManager and an ApiManager.");
        }
    }

    // NOTE: the panel is usually inactive until a tile opens it, so the tile's SetProject comes before this
    // behaviour's Start; without the managers the need test would offer a downloaded project for download.
    private bool FindManagers()
    {
        if (projectManager is null || apiManager is null)
        {
            var control = Scenes.FindGameObject("GameControl");
            projectManager ??= control?.GetComponent<ProjectManager>()!;
            apiManager ??= control?.GetComponent<ApiManager>()!;
        }

        return projectManager is not null && apiManager is not null;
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

        FindManagers();
        var needsDownload = projectManager?.ProjectNeedsDownload(p) ?? true;
        if (needsDownload)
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

        ShowWhatCanBeDone(needsDownload);
    }

    /// <summary>
    /// Open and delete only for a project on the device, download only while none runs (a second batch
    /// would be refused), cancel only while a download that was not cancelled runs.
    /// </summary>
    private void ShowWhatCanBeDone(bool needsDownload)
    {
        if (openButton is not null)
        {
            openButton.Interactable = !needsDownload;
        }

        if (deleteButton is not null)
        {
            deleteButton.Interactable = !needsDownload;
        }

        if (downloadButton is not null)
        {
            downloadButton.Interactable = m_RunningDownloads.Count == 0;
        }

        cancelButton?.SetActive(m_RunningDownloads.Exists(d => !d.Value));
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
        if (!FindManagers())
        {
            Log.Error("No download starts: the detail panel has no ProjectManager.");
            return;
        }

        cancelButton?.SetActive(true);

        // NOTE: the answer may come after the panel was switched to another project; it belongs to the
        // project that was downloaded, and the panel is only re-evaluated when it still shows that one.
        var downloaded = project;
        var cancelled = new StrongBox<bool>();
        m_RunningDownloads.Add(cancelled);
        ShowWhatCanBeDone(projectManager.ProjectNeedsDownload(project));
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

            ShowWhatCanBeDone(projectManager.ProjectNeedsDownload(project));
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
