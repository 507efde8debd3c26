/*
 * Finds the show for a recognised page and builds its panel once; later sightings bring back the
 * loading animation and the sound. Show works in order: look up the show, reuse or place the
 * panel, set up the trailer or the no-video notice, then buttons and labels. The show's start time
 * decides at build time whether tickets and event can still be tapped.
 */
using Engine.Objects;
using Engine.Video;

namespace Brochure;

/// <summary>
/// A show page: the show's trailer (muted when it has a mute button), its ticket, event and win
/// buttons. A page without a show in the list gets the panel without video.
/// </summary>
internal sealed class ShowPagePresenter
{
    private const string Template = nameof(BrochureController.ambassadeursTemplate);

    private readonly BrochureController m_Owner;
    private readonly PagePanels m_Panels;
    private readonly BrochureVideo m_Video;
    private readonly BrochureButtons m_Buttons;

    public ShowPagePresenter(BrochureController owner, PagePanels panels, BrochureVideo video, BrochureButtons buttons)
    {
        m_Owner = owner;
        m_Panels = panels;
        m_Video = video;
        m_Buttons = buttons;
    }

    public void Show(string trackableName, GameObject imageTarget)
    {
        // The first entry with exactly this page name wins, case included; a later duplicate is
        // not used.
        var show = m_Owner.shows.FirstOrDefault(s => s is not null && s.page == trackableName);
        if (show is null)
        {
            m_Owner.Context.Log.Warning($"No show in the show list has the page \"{trackableName}\"; the page shows its panel without a video.");
            show = new Show { page = trackableName };
        }

        // Must come before the reuse check, which returns early: a page seen again shows the
        // animation until its player resumes. On a first sighting there is no panel yet, so it is
        // switched on again below.
        if (show.hasVideo)
        {
            imageTarget.Transform.FindDeepChild(PagePanels.LoadingAnimationName)?.GameObject.SetActive(true);
        }

        if (imageTarget.Transform.ChildCount > 0)
        {
            BrochureVideo.Reuse(imageTarget);
            return;
        }

        // If only the canvas is missing, the placed panel stays as a child, so later sightings
        // take the reuse path.
        if (m_Panels.PlacePanel(m_Owner.ambassadeursTemplate, Template, imageTarget) is not { } panel
            || m_Panels.PageCanvas(panel, Template) is not { } canvas)
        {
            return;
        }

        // Each call scales the canvas further, so it must run just once per panel; the child check
        // above ensures that.
        PagePanels.RescaleCanvas(canvas, imageTarget);
        var player = m_Panels.PanelPlayer(panel, Template);
        if (show.hasVideo)
        {
            if (player is not null)
            {
                player.Url = m_Video.TrailerUrl(trackableName);
                player.AspectRatio = VideoAspectRatio.FitHorizontally;
            }

            canvas.FindDeepChild(PagePanels.LoadingAnimationName)?.GameObject.SetActive(true);
            if (player is not null)
            {
                // Subscribed only while building, so each panel's player gets these handlers once
                // however often the page is found.
                m_Video.HideLoadingOnPictures(player);
                player.SetDirectAudioMute(0, true);
            }
        }
        else
        {
            if (player is not null)
            {
                player.Enabled = false;
            }

            canvas.FindDeepChild(PagePanels.LoadingAnimationName)?.GameObject.SetActive(false);
            canvas.FindDeepChild(PagePanels.NoVideoName)?.GameObject.SetActive(true);
        }

        var artist = show.artist ?? string.Empty;
        var tickets = m_Buttons.LinkButton(canvas, PagePanels.TicketButtonName, show.ticketURL, "tickets_tapped", artist);
        var socialEvent = m_Buttons.LinkButton(canvas, PagePanels.EventButtonName, show.eventURL, "facebook_tapped", artist);
        m_Buttons.WireMuteButton(canvas, show, player);

        // The panel names its show as the front page's cubes do, where the template has the labels.
        PagePanels.SetLabel(canvas.GameObject, PagePanels.DateLabelName, m_Owner.StartOf(show) is { } start ? ShowDates.DayAndMonthLabel(start) : string.Empty);
        PagePanels.SetLabel(canvas.GameObject, PagePanels.ArtistLabelName, artist.ToUpperInvariant());

        var now = m_Owner.LocalNow();
        // A show without a known start compares as false and keeps its buttons active, as does one
        // starting exactly now. This is checked only at build time, so a panel built before the
        // start keeps them active afterwards.
        if (m_Owner.StartOf(show) < now)
        {
            tickets?.Interactable = false;
            socialEvent?.Interactable = false;
        }

        if (show.hasWinButton)
        {
            m_Buttons.OfferWin(canvas, artist, now);
        }
    }
}
