using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Objects;
using Engine.Registry;
using Engine.Tracking;
using Engine.UI;
using Engine.Video;

namespace Brochure;

/// <summary>
/// The brochure scene's controller (on "BrochureCanvas"): reads the show list, shows the scan hint,
/// configures the image targets once the tracker has started, and builds what a recognised page shows.
/// Page kinds go by target name: the front page "voorkant", the film-house page "103", the ambassador
/// pages listed in <see cref="ambassadeursPages"/>, and show pages (every other name). Each page kind
/// has its presenter; fades, buttons and trailers are collaborators the presenters share.
/// </summary>
[ContentType]
public class BrochureController : Behaviour
{
    public const string FrontPage = "voorkant";
    public const string FilmHousePage = "103";

    /// <summary>Target names of the ambassador pages.</summary>
    public string[] ambassadeursPages = [];

    /// <summary>Page panel of show pages and ambassador pages.</summary>
    public GameObject? ambassadeursTemplate;

    /// <summary>Page panel of the film-house page.</summary>
    public GameObject? filmhuisTemplate;

    /// <summary>The show list as JSON: {"shows": [Show, ...]}.</summary>
    public TextAsset? showsJson;

    /// <summary>The hint that asks the user to point the camera at a page.</summary>
    public CanvasGroup? scanInfo;

    /// <summary>The front page's animator, with the trigger "StartAnimation".</summary>
    public Animator? voorkantAnimator;

    public GameObject? voorkantCube1;
    public GameObject? voorkantCube2;
    public GameObject? voorkantCube3;

    /// <summary>Ticket pages of the film-house trailers: entry n-1 belongs to the trailer button ending in n.</summary>
    public string[] filmTicketUrls = [];

    /// <summary>Opened by a show page's win button.</summary>
    public string winButtonUrl = string.Empty;

    /// <summary>Last day of the win action, "dd-MM-yyyy"; from 00:00 of that day the win button is no longer offered.</summary>
    public string winEndDate = string.Empty;

    /// <summary>The show list, read from <see cref="showsJson"/> on the first frame.</summary>
    public Show[] shows = [];

    /// <summary>Where trailers are streamed from: an http(s) address, or a path on the content server's host.</summary>
    public string streamingVideoBaseUrl = "/streamingvideos/brochure_19-20/";

    private readonly BrochureFades m_Fades;
    private readonly BrochureVideo m_Video;
    private readonly FrontPagePresenter m_FrontPage;
    private readonly FilmHousePagePresenter m_FilmHousePage;
    private readonly AmbassadorPagePresenter m_AmbassadorPage;
    private readonly ShowPagePresenter m_ShowPage;

    private Dictionary<Show, DateTime> m_StartTimes = new(ReferenceEqualityComparer.Instance);

    public BrochureController()
    {
        var panels = new PagePanels(this);
        m_Fades = new BrochureFades(this);
        m_Video = new BrochureVideo(this);
        m_FrontPage = new FrontPagePresenter(this, m_Video);
        m_FilmHousePage = new FilmHousePagePresenter(this, panels, m_Video);
        m_AmbassadorPage = new AmbassadorPagePresenter(this, panels, m_Video);
        m_ShowPage = new ShowPagePresenter(this, panels, m_Video, new BrochureButtons(this, panels, m_Video));
    }

    /// <summary>The device's local date and time; tests fix it.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    protected override void Start()
    {
        ReadShowList();
        if (scanInfo is not null)
        {
            FadeIn(scanInfo);
        }
        else
        {
            Log.Warning($"BrochureController on \"{Name}\" has no scan hint (scanInfo).");
        }

        Context.Tracking.RegisterStartedCallback(LoadDataSet);
    }

    protected override void OnDestroy() => Context.Tracking.UnregisterStartedCallback(LoadDataSet);

    /// <summary>
    /// Gives every target of the loaded dataset its content handler and names its object after the page;
    /// every page but the front page is scaled to its printed width and height, which the page canvases
    /// are fitted to. Runs once, when the tracker has started.
    /// </summary>
    public void LoadDataSet()
    {
        foreach (var trackable in Context.Tracking.StateManager.GetTrackableBehaviours())
        {
            var name = trackable.TrackableName;
            Log.Info("Trackable with name " + name + " found");
            var target = trackable.GameObject;
            target.AddComponent<TurnOffBehaviour>();
            target.AddComponent<BrochureTrackableEventHandler>();
            target.Name = name;
            if (name == FrontPage)
            {
                continue;
            }

            if (trackable is ImageTargetBehaviour image)
            {
                var size = image.GetSize();
                image.SetHeight(size.Y);
                target.Transform.LocalScale = new Vector3(size.X, 1f, size.Y);
            }
        }

        Context.Tracking.UnregisterStartedCallback(LoadDataSet);
    }

    /// <summary>A page was recognised: hides the scan hint and builds or refreshes what the page shows.</summary>
    public void TrackableFound(string trackableName, GameObject imageTarget)
    {
        if (scanInfo is not null)
        {
            StartRoutine(FadeCanvasGroup(scanInfo, 1f, 0f, 0.5f));
        }

        Log.Info("Name: " + trackableName);
        if (trackableName == FrontPage)
        {
            m_FrontPage.Show(imageTarget);
        }
        else if (trackableName == FilmHousePage)
        {
            m_FilmHousePage.Show(trackableName, imageTarget);
        }
        else if (Array.IndexOf(ambassadeursPages ?? [], trackableName) >= 0)
        {
            m_AmbassadorPage.Show(trackableName, imageTarget);
        }
        else
        {
            m_ShowPage.Show(trackableName, imageTarget);
        }
    }

    /// <summary>A page was lost; its handler hides the content, nothing else changes.</summary>
    public void TrackableLost(string trackableName, GameObject imageTarget)
    {
    }

    private void ReadShowList()
    {
        if (showsJson is null)
        {
            Log.Error($"BrochureController on \"{Name}\" has no show list (showsJson); the pages show no shows.");
            shows = [];
            return;
        }

        (shows, m_StartTimes) = ShowList.Read(showsJson.Text, showsJson.Name, Log);
    }

    /// <summary>The show's start; null for one whose start time does not follow its pattern (only a list set by hand can hold one).</summary>
    internal DateTime? StartOf(Show show)
    {
        if (m_StartTimes.TryGetValue(show, out var start))
        {
            return start;
        }

        return ShowDates.TryParseStartTime(show.startTime ?? string.Empty, out start) ? start : null;
    }

    /// <summary>Shows a canvas group: after a second it fades in, stays three seconds and fades out again.</summary>
    public void FadeIn(CanvasGroup cg) => m_Fades.FadeIn(cg);

    public void FadeOut(CanvasGroup cg) => m_Fades.FadeOut(cg);

    /// <summary>
    /// A fade of <paramref name="cg"/>'s alpha on game time, to be started on this controller. A fade
    /// from exactly 0 waits a second first; a fade to 0 deactivates the group's object at its end, and a
    /// fade to anything else holds three seconds and then fades out from 1.
    /// </summary>
    public IEnumerator FadeCanvasGroup(CanvasGroup cg, float start, float end, float lerpTime) =>
        m_Fades.FadeCanvasGroup(cg, start, end, lerpTime);

    /// <summary>
    /// Fits a page canvas to the page of <paramref name="imageTarget"/>, whose scale holds the page's
    /// printed width and height. Each call applies the change once more.
    /// </summary>
    public void RescaleCanvas(Transform canvasTransform, GameObject imageTarget) =>
        PagePanels.RescaleCanvas(canvasTransform, imageTarget);

    /// <summary>Mutes every video player in the loaded scenes and shows the muted indicator of each one's mute button.</summary>
    public void MuteAllVideos() => m_Video.MuteAllVideos();

    public void UnmuteVideo(VideoPlayer videoPlayer) => m_Video.UnmuteVideo(videoPlayer);

    /// <summary>Playback has begun: the player's loading animation goes away.</summary>
    public void VideoStarted(VideoPlayer videoPlayer) => m_Video.VideoStarted(videoPlayer);
}
