/*
 * Connects the buttons on a show page's canvas to their actions; BrochureController hands the one
 * instance to its ShowPagePresenter. The three methods work independently of each other, and each
 * adds listeners, so a second call on the same canvas would make one tap act twice. Whether a
 * trailer is silent is not stored here but read from audio track 0 of its player.
 */
using Engine.Objects;
using Engine.UI;
using Engine.Video;

namespace Brochure;

/// <summary>
/// A show page's buttons: tickets and event open their address and report the tap, the mute button
/// switches its trailer's sound, and the win button is offered until the win action's last day.
/// </summary>
internal sealed class BrochureButtons
{
    private readonly BrochureController m_Owner;
    private readonly PagePanels m_Panels;
    private readonly BrochureVideo m_Video;

    public BrochureButtons(BrochureController owner, PagePanels panels, BrochureVideo video)
    {
        m_Owner = owner;
        m_Panels = panels;
        m_Video = video;
    }

    /// <summary>A button that opens an address and then reports the tap; not interactable without an address.</summary>
    public Button? LinkButton(Transform canvas, string name, string? url, string analyticsEvent, string artist)
    {
        if (m_Panels.ButtonOf(canvas, name, nameof(BrochureController.ambassadeursTemplate)) is not { } button)
        {
            return null;
        }

        // Overrides whatever state the panel came with; a button without an address is still
        // returned, so null means only that no button was found.
        button.Interactable = false;
        if (!string.IsNullOrEmpty(url))
        {
            button.Interactable = true;
            button.OnClick.AddListener(() =>
            {
                m_Owner.Context.Device.OpenUrl(url);
                AnalyticsManager.logEvent(analyticsEvent, "show", artist);
            });
        }

        return button;
    }

    /// <summary>
    /// Needs both show flags for a working mute button: with hasVideo true and isMuteableVideo
    /// false, the button is hidden and the trailer plays with sound.
    /// </summary>
    public void WireMuteButton(Transform canvas, Show show, VideoPlayer? player)
    {
        var muteButton = m_Panels.Part(canvas, PagePanels.MuteButtonName, nameof(BrochureController.ambassadeursTemplate));
        if (show.hasVideo && show.isMuteableVideo)
        {
            if (muteButton?.GameObject.GetComponent<Button>() is not { } button || player is null)
            {
                return;
            }

            // The trailer starts silent, so its indicator shows from the start.
            var indicator = BrochureVideo.MutedIndicator(muteButton);
            // Reads the player's current state, so the caller has to set the initial mute before
            // this call.
            indicator?.SetActive(player.GetDirectAudioMute(0));
            button.OnClick.AddListener(() =>
            {
                if (player.GetDirectAudioMute(0))
                {
                    // Silences the other trailers first, so this one is heard alone. The order
                    // matters: muting all also mutes this player and shows its indicator, which
                    // the next two lines undo.
                    m_Video.MuteAllVideos();
                    player.SetDirectAudioMute(0, false);
                    indicator?.SetActive(false);
                }
                else
                {
                    player.SetDirectAudioMute(0, true);
                    indicator?.SetActive(true);
                }
            });
            return;
        }

        muteButton?.GameObject.SetActive(false);
        player?.SetDirectAudioMute(0, false);
    }

    /// <summary>
    /// Each early return leaves the win button in the state the panel gave it.
    /// </summary>
    public void OfferWin(Transform canvas, string artist, DateTime now)
    {
        var winEndDate = m_Owner.winEndDate;
        if (!ShowDates.TryParseWinEndDate(winEndDate ?? string.Empty, out var end))
        {
            m_Owner.Context.Log.Error($"BrochureController on \"{m_Owner.Name}\": the win end date \"{winEndDate}\" is not of the form {ShowDates.WinEndDatePattern}; no win button is offered.");
            return;
        }

        // The end day itself is excluded: with an end date on the 15th, 23:59 on the 14th still
        // offers the button and 00:00 on the 15th does not. The date is compared here only, not
        // again on a tap.
        if (now >= end)
        {
            return;
        }

        if (canvas.Find(PagePanels.WinButtonName)?.GameObject is not { } win)
        {
            m_Owner.Context.Log.Error($"The page panel (ambassadeursTemplate) has no \"{PagePanels.WinButtonName}\" directly under its \"{PagePanels.CanvasName}\".");
            return;
        }

        win.SetActive(true);
        win.GetComponentInChildren<Button>()?.OnClick.AddListener(() =>
        {
            m_Owner.Context.Device.OpenUrl(m_Owner.winButtonUrl ?? string.Empty);
            AnalyticsManager.logEvent("win_tapped", "show", artist);
        });
    }
}
