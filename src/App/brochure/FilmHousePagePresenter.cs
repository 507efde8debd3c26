/*
 * Builds the film-house panel under a page's target on the first sighting and, on later ones, only
 * gives the existing player its sound back. Show places the panel, points its player at the page's
 * film and hooks up the close and trailer buttons. Their click handlers hold on to that player and
 * the ticket-button group, so ShowFilmTrailer later works on the same panel without looking
 * anything up again.
 */
using Engine.Objects;
using Engine.UI;
using Engine.Video;

namespace Brochure;

/// <summary>
/// The film-house page plays its own film with sound; its trailer buttons switch to a trailer and
/// show that trailer's ticket button, and the close button goes back to the page's film.
/// </summary>
internal sealed class FilmHousePagePresenter
{
    private const string Template = nameof(BrochureController.filmhuisTemplate);

    private readonly BrochureController m_Owner;
    private readonly PagePanels m_Panels;
    private readonly BrochureVideo m_Video;

    public FilmHousePagePresenter(BrochureController owner, PagePanels panels, BrochureVideo video)
    {
        m_Owner = owner;
        m_Panels = panels;
        m_Video = video;
    }

    public void Show(string trackableName, GameObject imageTarget)
    {
        // Any child counts as a panel already built, which keeps a second panel from being stacked
        // on the page. A missing template adds no child, so the next sighting tries again.
        if (imageTarget.Transform.ChildCount > 0)
        {
            BrochureVideo.Reuse(imageTarget);
            return;
        }

        if (m_Panels.PlacePanel(m_Owner.filmhuisTemplate, Template, imageTarget) is not { } panel)
        {
            return;
        }

        var trailerButtons = m_Panels.Part(panel.Transform, PagePanels.TrailerButtonsName, Template)?.GameObject;
        var player = m_Panels.PanelPlayer(panel, Template);
        var ownFilm = m_Video.TrailerUrl(trackableName);
        if (player is not null)
        {
            player.Url = ownFilm;
            player.AspectRatio = VideoAspectRatio.FitHorizontally;
            // The order matters: muting covers every player in the scenes, so this one gets its
            // sound back only afterwards.
            m_Video.MuteAllVideos();
            player.SetDirectAudioMute(0, false);
        }

        if (m_Panels.PageCanvas(panel, Template) is not { } canvas)
        {
            return;
        }

        PagePanels.RescaleCanvas(canvas, imageTarget);
        m_Panels.ButtonOf(canvas, PagePanels.CloseButtonName, Template)?.OnClick.AddListener(() =>
        {
            if (player is not null)
            {
                player.Url = ownFilm;
            }

            trailerButtons?.SetActive(false);
        });

        // A missing group is logged and counts as having no buttons, so the other side still
        // works.
        var left = m_Panels.Part(canvas, PagePanels.LeftButtonsName, Template);
        var right = m_Panels.Part(canvas, PagePanels.RightButtonsName, Template);
        var buttons = (left?.GameObject.GetComponentsInChildren<Button>() ?? [])
            .Concat(right?.GameObject.GetComponentsInChildren<Button>() ?? [])
            .ToArray();
        m_Owner.Context.Log.Info("count: " + buttons.Length);
        foreach (var button in buttons)
        {
            // The button object's name does double duty: it is the trailer's file name and its
            // last digit picks the ticket link.
            var trailer = button.GameObject.Name;
            button.OnClick.AddListener(() => ShowFilmTrailer(trailer, player, trailerButtons));
        }
    }

    private void ShowFilmTrailer(string trailer, VideoPlayer? player, GameObject? trailerButtons)
    {
        if (player is not null)
        {
            player.Url = m_Video.TrailerUrl(trailer);
        }

        if (trailerButtons is null)
        {
            return;
        }

        trailerButtons.SetActive(true);
        if (trailerButtons.Transform.Find(PagePanels.TicketButtonName)?.GameObject.GetComponent<Button>() is not { } ticket)
        {
            m_Owner.Context.Log.Error($"The film-house panel's \"{PagePanels.TrailerButtonsName}\" has no direct child \"{PagePanels.TicketButtonName}\" with a button.");
            return;
        }

        // Without this, one tap would also open the links of trailers chosen earlier. A trailer
        // without a matching link leaves the button doing nothing.
        ticket.OnClick.RemoveAllListeners();
        // Only the last character counts, from 1: "film3" gives 3 and opens urls[2], while
        // "film12" gives 2. No digit, or a final 0, gives 0 and no link.
        var digit = trailer.Length > 0 && char.IsAsciiDigit(trailer[^1]) ? trailer[^1] - '0' : 0;
        var urls = m_Owner.filmTicketUrls ?? [];
        if (digit >= 1 && digit <= urls.Length)
        {
            var url = urls[digit - 1];
            ticket.OnClick.AddListener(() => m_Owner.Context.Device.OpenUrl(url));
        }
    }
}
