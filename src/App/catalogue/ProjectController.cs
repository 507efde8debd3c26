/*
 * Start runs the whole set-up in order: first-run tutorial, analytics event, component look-up,
 * then one pass over the selected app's projects that fills two lists with tiles. Each tile loads
 * its picture in a routine of its own, so the lists don't wait for images. A click hands the
 * project and the tile's current texture to the detail handler and raises the animator's "Detail"
 * flag, which closeDetail lowers again. Start replaces the animator and both managers, whatever
 * they were set to before.
 */
using System.Collections;
using ApiManagement;
using Engine.Animation;
using Engine.Objects;
using Engine.Registry;
using Engine.UI;
using Engine.Web;

/// <summary>
/// Builds the catalogue screen once, when it starts: a tile per project of the loaded app, in the
/// production list or the archive list, each opening the detail panel.
/// </summary>
[ContentType]
public class ProjectController : Behaviour
{
    public GameObject projectButtonTemplate = null!;
    public Transform transformParent = null!;
    public Transform archiveTransformParent = null!;
    public ApiManager manager = null!;
    public ProjectManager projectManager = null!;
    public Animator canvasAnimator = null!;
    public ProjectDetailHandler projectHandler = null!;
    public GameObject tutorialPanel = null!;

    private const string FirstTimeKey = "not_first_time";

    public void closeDetail() => canvasAnimator?.SetBool("Detail", false);

    protected override void Start()
    {
        if (!Prefs.HasKey(FirstTimeKey))
        {
            tutorialPanel?.SetActive(true);
            // Only the key's presence is tested, so the stored value is arbitrary. It is written
            // even when no tutorial panel is set.
            Prefs.SetString(FirstTimeKey, FirstTimeKey);
        }

        AnalyticsManager.logEvent("app_opened");

        canvasAnimator = GetComponent<Animator>()!;
        if (canvasAnimator is not null)
        {
            canvasAnimator.KeepStateOnDisable = true;
        }

        var control = Scenes.FindGameObject("GameControl");
        manager = control?.GetComponent<ApiManager>()!;
        projectManager = control?.GetComponent<ProjectManager>()!;
        // Must precede the loop, which uses the template and both parents without null checks.
        if (manager is null || projectTemplateMissing())
        {
            Log.Error($"ProjectController on \"{Name}\" needs \"GameControl\" with an ApiManager and its tile template and lists set.");
            return;
        }

        foreach (var project in manager.getSelectedApp().projects)
        {
            // The match is exact and case-sensitive: "Production" goes to the production list,
            // while "production", an empty status or null lands in the archive.
            var parent = project.status == "Production" ? transformParent : archiveTransformParent;
            var tile = Instantiate(projectButtonTemplate, parent);
            var info = tile.Transform.Find("InfoButton")?.GameObject.GetComponent<Button>();
            if (tile.Transform.Find("ProjectTitle")?.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true) is { } title)
            {
                title.Text = project.name;
            }

            var mask = tile.Transform.Find("Mask")?.GameObject;
            if (mask?.GetComponentInChildren<RawImage>(includeInactive: true) is { } image)
            {
                StartRoutine(SetProjectImage(project, image));
            }

            void Open()
            {
                // Read at click time because the picture arrives after the tile is built; a click
                // before that passes whatever texture the tile holds then, possibly null.
                var shown = mask?.GetComponentInChildren<RawImage>(includeInactive: true)?.Texture;
                projectHandler?.SetProject(project, shown);
                canvasAnimator?.SetBool("Detail", true);
            }

            mask?.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(Open);
            info?.OnClick.AddListener(Open);
        }
    }

    /// <summary>
    /// Every early exit leaves the image's texture untouched, so a project without a usable picture
    /// still has a working tile. An empty path is normal and ends without a log entry.
    /// </summary>
    public IEnumerator SetProjectImage(Project p, RawImage i)
    {
        yield return null;
        if (string.IsNullOrEmpty(p.image_url))
        {
            yield break;
        }

        // The path comes from the server: it is read only when it stays inside the data directory.
        if (!CatalogPaths.TryResolve(Device.PersistentDataPath, p.image_url, out _, out var reason))
        {
            Log.Error($"The image of project {p.name} is not shown: \"{p.image_url}\" is refused, {reason}.");
            yield break;
        }

        using var request = Web.GetTexture("file://" + Device.PersistentDataPath + Path.DirectorySeparatorChar + p.image_url);
        yield return request.Send();
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error ?? "The image request failed.");
            yield break;
        }

        // Reached only after both error flags were checked.
        i.Texture = ((DownloadHandlerTexture)request.DownloadHandler!).Texture;
    }

    private bool projectTemplateMissing() => projectButtonTemplate is null || transformParent is null || archiveTransformParent is null;
}
