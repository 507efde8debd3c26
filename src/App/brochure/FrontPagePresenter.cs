using Engine.Objects;
using Engine.UI;
using Engine.Video;

namespace Brochure;

/// <summary>
/// The front page: its animation, and its three cubes with the first upcoming shows that have a
/// trailer.
/// </summary>
internal sealed class FrontPagePresenter
{
    private readonly BrochureController m_Owner;
    private readonly BrochureVideo m_Video;

    public FrontPagePresenter(BrochureController owner, BrochureVideo video)
    {
        m_Owner = owner;
        m_Video = video;
    }

    /// <summary>
    /// The front page's cubes show the first three upcoming shows with a trailer, in list order, and
    /// are refreshed on every recognition; every player in the scene starts muted.
    /// </summary>
    public void Show(GameObject imageTarget)
    {
        m_Owner.voorkantAnimator?.SetTrigger(PagePanels.StartAnimationTrigger);
        foreach (var player in imageTarget.GetComponentsInChildren<VideoPlayer>(includeInactive: true))
        {
            player.Enabled = true;
        }

        m_Video.MuteAllVideos();
        var now = m_Owner.LocalNow();
        var upcoming = m_Owner.shows.Where(s => s is not null && s.hasVideo && m_Owner.StartOf(s) > now).Take(3).ToArray();
        GameObject?[] cubes = [m_Owner.voorkantCube1, m_Owner.voorkantCube2, m_Owner.voorkantCube3];
        for (var n = 0; n < cubes.Length; n++)
        {
            if (cubes[n] is not { } cube)
            {
                m_Owner.Context.Log.Warning($"BrochureController on \"{m_Owner.Name}\" has no front-page cube {n + 1} (voorkantCube{n + 1}).");
                continue;
            }

            if (n < upcoming.Length)
            {
                ShowOnCube(cube, upcoming[n]);
            }
            else
            {
                ClearCube(cube);
            }
        }
    }

    private void ShowOnCube(GameObject cube, Show show)
    {
        var canvas = cube.Transform.Find(PagePanels.CanvasName)?.GameObject;
        if (string.IsNullOrEmpty(show.ticketURL))
        {
            canvas?.SetActive(false);
        }
        else if (canvas?.GetComponentInChildren<Button>() is { } ticket)
        {
            var url = show.ticketURL;
            ticket.OnClick.RemoveAllListeners();
            ticket.OnClick.AddListener(() => m_Owner.Context.Device.OpenUrl(url));
        }

        if (cube.GetComponentInChildren<VideoPlayer>() is { } player)
        {
            player.Url = m_Video.TrailerUrl(show.page);
        }

        PagePanels.SetLabel(cube, PagePanels.DateLabelName, m_Owner.StartOf(show) is { } start ? ShowDates.DayAndMonthLabel(start) : string.Empty);
        PagePanels.SetLabel(cube, PagePanels.ArtistLabelName, (show.artist ?? string.Empty).ToUpperInvariant());
    }

    /// <summary>A cube left without an upcoming show: no ticket canvas, no trailer, no texts.</summary>
    private static void ClearCube(GameObject cube)
    {
        cube.Transform.Find(PagePanels.CanvasName)?.GameObject.SetActive(false);
        if (cube.GetComponentInChildren<VideoPlayer>() is { } player)
        {
            player.Url = string.Empty;
        }

        PagePanels.SetLabel(cube, PagePanels.DateLabelName, string.Empty);
        PagePanels.SetLabel(cube, PagePanels.ArtistLabelName, string.Empty);
    }
}
