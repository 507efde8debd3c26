/*
 * Builds what a recognised brochure page shows, one method for each page kind that TrackableFound
 * picks. The front page refreshes its existing cubes at every sighting. The other kinds place a
 * panel under the image target at the first sighting, fit its canvas, and set the video address,
 * sound and buttons; once the target has a child, later sightings go to Reuse instead. These
 * methods set addresses and sound but start no playback: the event handler plays the target's
 * videos after TrackableFound returns, so a player's address must be set by then. Lookup helpers
 * log what a template lacks and return null, and callers either stop or go on without that piece.
 */
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Engine.Video;

namespace Brochure;

public partial class BrochureController
{
    /// <summary>
    /// These names must match the objects in the templates and cubes, since a lookup by another
    /// name returns null. Depth matters too: the canvas and the win button must be direct children
    /// of the object searched, and so must the ticket button inside the trailer buttons, while the
    /// other lookups search at any depth.
    /// </summary>
    private const string CanvasName = "Canvas";
    private const string LoadingAnimationName = "LoadingAnimation";
    private const string NoVideoName = "NoVideo";
    private const string TicketButtonName = "ButtonTickets";
    private const string EventButtonName = "ButtonEvent";
    private const string MuteButtonName = "MuteButton";
    private const string WinButtonName = "WinButton";
    private const string TrailerButtonsName = "TrailerButtons";
    private const string CloseButtonName = "CloseButton";
    private const string LeftButtonsName = "ButtonsLeft";
    private const string RightButtonsName = "ButtonsRight";
    private const string DateLabelName = "Date";
    private const string ArtistLabelName = "Artist";
    private const string StartAnimationTrigger = "StartAnimation";

    /// <summary>
    /// Both values are local to the image target, which LoadDataSet scales to the printed width (X)
    /// and height (Z). The offset of -0.5 on Z therefore comes to half a page height, whatever the
    /// page's size.
    /// </summary>
    private static readonly Vector3 s_PanelPosition = new(0f, 0f, -0.5f);
    private static readonly Vector3 s_PanelScale = new(0.1f, 1f, 0.2f);

    /// <summary>
    /// The front page's cubes show the first three upcoming shows with a trailer, in list order, and
    /// are refreshed on every recognition; every player in the scene starts muted.
    /// </summary>
    private void ShowFrontPage(GameObject imageTarget)
    {
        voorkantAnimator?.SetTrigger(StartAnimationTrigger);
        // DisableVideos, started by another page's sighting, may have switched these players off
        // while they were not playing.
        foreach (var player in imageTarget.GetComponentsInChildren<VideoPlayer>(includeInactive: true))
        {
            player.Enabled = true;
        }

        MuteAllVideos();
        var now = LocalNow();
        // A show whose start cannot be read gives null, and null > now is false, so it is left
        // out, as is a show starting exactly now.
        var upcoming = shows.Where(s => s is not null && s.hasVideo && StartOf(s) > now).Take(3).ToArray();
        GameObject?[] cubes = [voorkantCube1, voorkantCube2, voorkantCube3];
        for (var n = 0; n < cubes.Length; n++)
        {
            // Cube n shows upcoming[n] and nothing moves up: without cube 2, the second show is
            // skipped and cube 3 still shows the third.
            if (cubes[n] is not { } cube)
            {
                Log.Warning($"BrochureController on \"{Name}\" has no front-page cube {n + 1} (voorkantCube{n + 1}).");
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
        var canvas = cube.Transform.Find(CanvasName)?.GameObject;
        if (string.IsNullOrEmpty(show.ticketURL))
        {
            canvas?.SetActive(false);
        }
        else if (canvas?.GetComponentInChildren<Button>() is { } ticket)
        {
            var url = show.ticketURL;
            // The same cube is filled again at each sighting. Without this, one tap would also
            // open the addresses added at earlier sightings.
            ticket.OnClick.RemoveAllListeners();
            ticket.OnClick.AddListener(() => Device.OpenUrl(url));
        }

        if (cube.GetComponentInChildren<VideoPlayer>() is { } player)
        {
            player.Url = TrailerUrl(show.page);
        }

        SetLabel(cube, DateLabelName, StartOf(show) is { } start ? ShowDates.DayAndMonthLabel(start) : string.Empty);
        SetLabel(cube, ArtistLabelName, (show.artist ?? string.Empty).ToUpperInvariant());
    }

    /// <summary>A cube left without an upcoming show: no ticket canvas, no trailer, no texts.</summary>
    private void ClearCube(GameObject cube)
    {
        cube.Transform.Find(CanvasName)?.GameObject.SetActive(false);
        if (cube.GetComponentInChildren<VideoPlayer>() is { } player)
        {
            // The event handler calls Play on players with a non-empty address, so clearing it
            // keeps the previous show's trailer from starting.
            player.Url = string.Empty;
        }

        SetLabel(cube, DateLabelName, string.Empty);
        SetLabel(cube, ArtistLabelName, string.Empty);
    }

    /// <summary>
    /// Searches at any depth and passes over a missing label without logging, so cubes and panels
    /// may leave out either text.
    /// </summary>
    private static void SetLabel(GameObject cube, string name, string text)
    {
        if (cube.Transform.FindDeepChild(name)?.GameObject.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// The film-house page plays its own film with sound; its trailer buttons switch to a trailer and
    /// show that trailer's ticket button, and the close button goes back to the page's film.
    /// </summary>
    private void ShowFilmHousePage(string trackableName, GameObject imageTarget)
    {
        // Any child counts as a panel already placed. Building again would stack a second panel on
        // the first. If the template was missing, the target stays without a child and the next
        // sighting tries again.
        if (imageTarget.Transform.ChildCount > 0)
        {
            Reuse(imageTarget);
            return;
        }

        if (PlacePanel(filmhuisTemplate, nameof(filmhuisTemplate), imageTarget) is not { } panel)
        {
            return;
        }

        var trailerButtons = Part(panel.Transform, TrailerButtonsName, nameof(filmhuisTemplate))?.GameObject;
        var player = PanelPlayer(panel, nameof(filmhuisTemplate));
        var ownFilm = TrailerUrl(trackableName);
        if (player is not null)
        {
            player.Url = ownFilm;
            player.AspectRatio = VideoAspectRatio.FitHorizontally;
            // The order matters: muting everything after giving this player its sound would
            // silence it too.
            MuteAllVideos();
            player.SetDirectAudioMute(0, false);
        }

        if (PageCanvas(panel, nameof(filmhuisTemplate)) is not { } canvas)
        {
            return;
        }

        // Belongs to a newly placed canvas, as it multiplies the current values. For a target
        // scaled to X 10 and Z 20 the ratio is 2, so the canvas's Y scale is multiplied by 0.25
        // and its height by 2.
        RescaleCanvas(canvas, imageTarget);
        ButtonOf(canvas, CloseButtonName, nameof(filmhuisTemplate))?.OnClick.AddListener(() =>
        {
            if (player is not null)
            {
                player.Url = ownFilm;
            }

            trailerButtons?.SetActive(false);
        });

        var left = Part(canvas, LeftButtonsName, nameof(filmhuisTemplate));
        var right = Part(canvas, RightButtonsName, nameof(filmhuisTemplate));
        // A side that is missing has been logged by Part and counts as empty, so the buttons of
        // the other side still work.
        var buttons = (left?.GameObject.GetComponentsInChildren<Button>() ?? [])
            .Concat(right?.GameObject.GetComponentsInChildren<Button>() ?? [])
            .ToArray();
        Log.Info("count: " + buttons.Length);
        foreach (var button in buttons)
        {
            // The button's object name carries two things: the trailer's file name and, in its
            // last character, the number of its ticket address. A button named "x2" plays "x2.mp4"
            // and offers filmTicketUrls[1].
            var trailer = button.GameObject.Name;
            button.OnClick.AddListener(() => ShowFilmTrailer(trailer, player, trailerButtons));
        }
    }

    /// <summary>
    /// Runs at each tap on a trailer button. Without a player the ticket button is still set up,
    /// and without the button group the trailer still changes.
    /// </summary>
    private void ShowFilmTrailer(string trailer, VideoPlayer? player, GameObject? trailerButtons)
    {
        if (player is not null)
        {
            player.Url = TrailerUrl(trailer);
        }

        if (trailerButtons is null)
        {
            return;
        }

        trailerButtons.SetActive(true);
        if (trailerButtons.Transform.Find(TicketButtonName)?.GameObject.GetComponent<Button>() is not { } ticket)
        {
            Log.Error($"The film-house panel's \"{TrailerButtonsName}\" has no direct child \"{TicketButtonName}\" with a button.");
            return;
        }

        // One ticket button serves all the trailers, so the previous trailer's address has to go
        // first. If no address fits the new trailer, the button stays without an action.
        ticket.OnClick.RemoveAllListeners();
        // Only the last character counts: a name ending in "3" gives 3 and so urls[2], while "x10"
        // gives 0. An empty name or another last character also gives 0, which like a digit beyond
        // the list selects no address.
        var digit = trailer.Length > 0 && char.IsAsciiDigit(trailer[^1]) ? trailer[^1] - '0' : 0;
        var urls = filmTicketUrls ?? [];
        if (digit >= 1 && digit <= urls.Length)
        {
            var url = urls[digit - 1];
            ticket.OnClick.AddListener(() => Device.OpenUrl(url));
        }
    }

    /// <summary>An ambassador page shows only its video, with sound.</summary>
    private void ShowAmbassadorPage(string trackableName, GameObject imageTarget)
    {
        Log.Info("ambassadeurspagina");
        // Matters when the page is seen again: the animation returns until the player reports
        // Started or Resumed. At a first sighting there is no panel to search yet, so the new one
        // gets its animation switched on further down.
        imageTarget.Transform.FindDeepChild(LoadingAnimationName)?.GameObject.SetActive(true);
        if (imageTarget.Transform.ChildCount > 0)
        {
            Reuse(imageTarget);
            return;
        }

        if (PlacePanel(ambassadeursTemplate, nameof(ambassadeursTemplate), imageTarget) is not { } panel)
        {
            return;
        }

        var player = PanelPlayer(panel, nameof(ambassadeursTemplate));
        if (player is not null)
        {
            player.Url = TrailerUrl(trackableName);
            player.AspectRatio = VideoAspectRatio.FitHorizontally;
        }

        MuteAllVideos();
        if (PageCanvas(panel, nameof(ambassadeursTemplate)) is { } canvas)
        {
            // Hides the template's buttons and texts, which show pages use and ambassador pages do
            // not.
            foreach (var child in canvas.Children.ToArray())
            {
                child.GameObject.SetActive(false);
            }

            RescaleCanvas(canvas, imageTarget);
        }

        // Has to follow the loop above, which also switches off an animation lying directly under
        // the canvas.
        panel.Transform.FindDeepChild(LoadingAnimationName)?.GameObject.SetActive(true);
        if (player is not null)
        {
            HideLoadingOnPictures(player);
            player.SetDirectAudioMute(0, false);
        }
    }

    /// <summary>
    /// A show page: the show's trailer (muted when it has a mute button), its ticket, event and win
    /// buttons. A page without a show in the list gets the panel without video.
    /// </summary>
    private void ShowShowPage(string trackableName, GameObject imageTarget)
    {
        // The name must match exactly, and if several shows name the same page, the first in the
        // list wins.
        var show = shows.FirstOrDefault(s => s is not null && s.page == trackableName);
        if (show is null)
        {
            Log.Warning($"No show in the show list has the page \"{trackableName}\"; the page shows its panel without a video.");
            show = new Show { page = trackableName };
        }

        if (show.hasVideo)
        {
            // Limited to shows with a video, because the animation is hidden by playback events
            // and would otherwise stay.
            imageTarget.Transform.FindDeepChild(LoadingAnimationName)?.GameObject.SetActive(true);
        }

        if (imageTarget.Transform.ChildCount > 0)
        {
            Reuse(imageTarget);
            return;
        }

        // If the canvas is missing, the panel has already been placed, so later sightings go to
        // Reuse and do not build it again.
        if (PlacePanel(ambassadeursTemplate, nameof(ambassadeursTemplate), imageTarget) is not { } panel
            || PageCanvas(panel, nameof(ambassadeursTemplate)) is not { } canvas)
        {
            return;
        }

        RescaleCanvas(canvas, imageTarget);
        var player = PanelPlayer(panel, nameof(ambassadeursTemplate));
        if (show.hasVideo)
        {
            if (player is not null)
            {
                player.Url = TrailerUrl(trackableName);
                player.AspectRatio = VideoAspectRatio.FitHorizontally;
            }

            canvas.FindDeepChild(LoadingAnimationName)?.GameObject.SetActive(true);
            if (player is not null)
            {
                HideLoadingOnPictures(player);
                // Silent until WireMuteButton decides: it leaves a muteable trailer silent and
                // gives any other its sound. This line must therefore come before that call.
                player.SetDirectAudioMute(0, true);
            }
        }
        else
        {
            if (player is not null)
            {
                player.Enabled = false;
            }

            // Without playback no Started event would hide the animation, so it is hidden here.
            canvas.FindDeepChild(LoadingAnimationName)?.GameObject.SetActive(false);
            canvas.FindDeepChild(NoVideoName)?.GameObject.SetActive(true);
        }

        var artist = show.artist ?? string.Empty;
        var tickets = LinkButton(canvas, TicketButtonName, show.ticketURL, "tickets_tapped", artist);
        var socialEvent = LinkButton(canvas, EventButtonName, show.eventURL, "facebook_tapped", artist);
        WireMuteButton(canvas, show, player);

        // The panel names its show as the front page's cubes do, where the template has the labels.
        SetLabel(canvas.GameObject, DateLabelName, StartOf(show) is { } start ? ShowDates.DayAndMonthLabel(start) : string.Empty);
        SetLabel(canvas.GameObject, ArtistLabelName, artist.ToUpperInvariant());

        var now = LocalNow();
        // An unreadable start gives null, and null < now is false, so such a show keeps its
        // buttons. This has to follow LinkButton, which makes a button with an address
        // interactable. It is evaluated when the panel is built, not at later sightings.
        if (StartOf(show) < now)
        {
            tickets?.Interactable = false;
            socialEvent?.Interactable = false;
        }

        if (show.hasWinButton)
        {
            OfferWin(canvas, artist, now);
        }
    }

    /// <summary>A button that opens an address and then reports the tap; not interactable without an address.</summary>
    private Button? LinkButton(Transform canvas, string name, string? url, string analyticsEvent, string artist)
    {
        if (ButtonOf(canvas, name, nameof(ambassadeursTemplate)) is not { } button)
        {
            return null;
        }

        // Overrides whatever state the template holds, so a button without an address cannot be
        // tapped.
        button.Interactable = false;
        if (!string.IsNullOrEmpty(url))
        {
            button.Interactable = true;
            button.OnClick.AddListener(() =>
            {
                Device.OpenUrl(url);
                AnalyticsManager.logEvent(analyticsEvent, "show", artist);
            });
        }

        return button;
    }

    /// <summary>
    /// Keeps the mute button for a show with a muteable video; otherwise hides it and turns the
    /// sound on. The player's mute state must be set before the call, as the indicator is first
    /// drawn from it.
    /// </summary>
    private void WireMuteButton(Transform canvas, Show show, VideoPlayer? player)
    {
        var muteButton = Part(canvas, MuteButtonName, nameof(ambassadeursTemplate));
        if (show.hasVideo && show.isMuteableVideo)
        {
            if (muteButton?.GameObject.GetComponent<Button>() is not { } button || player is null)
            {
                return;
            }

            // The trailer starts silent, so its indicator shows from the start.
            var indicator = MutedIndicator(muteButton);
            indicator?.SetActive(player.GetDirectAudioMute(0));
            button.OnClick.AddListener(() =>
            {
                if (player.GetDirectAudioMute(0))
                {
                    // Silences the other videos so that this trailer alone is heard. It also mutes
                    // this player and shows its indicator, so the two lines after it must come
                    // later.
                    MuteAllVideos();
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

    private void OfferWin(Transform canvas, string artist, DateTime now)
    {
        if (!ShowDates.TryParseWinEndDate(winEndDate ?? string.Empty, out var end))
        {
            Log.Error($"BrochureController on \"{Name}\": the win end date \"{winEndDate}\" is not of the form {ShowDates.WinEndDatePattern}; no win button is offered.");
            return;
        }

        // An end date on the 15th offers the button through the 14th. The check runs when the
        // panel is built.
        if (now >= end)
        {
            return;
        }

        if (canvas.Find(WinButtonName)?.GameObject is not { } win)
        {
            Log.Error($"The page panel (ambassadeursTemplate) has no \"{WinButtonName}\" directly under its \"{CanvasName}\".");
            return;
        }

        // The earlier returns leave the button as the template has it, so the template must hold
        // it inactive for it to stay hidden when no win is offered.
        win.SetActive(true);
        win.GetComponentInChildren<Button>()?.OnClick.AddListener(() =>
        {
            Device.OpenUrl(winButtonUrl ?? string.Empty);
            AnalyticsManager.logEvent("win_tapped", "show", artist);
        });
    }

    /// <summary>
    /// A page seen again keeps its panel; only its first video gets its sound back, and that video's
    /// muted indicator goes away with the silence.
    /// </summary>
    private static void Reuse(GameObject imageTarget)
    {
        // Finds the player on the panel, whichever page kind placed it. A trailer the user had
        // muted gets its sound back as well.
        if (imageTarget.GetComponentInChildren<VideoPlayer>() is not { } player)
        {
            return;
        }

        player.SetDirectAudioMute(0, false);
        MutedIndicator(player.Transform.FindDeepChild(MuteButtonName))?.SetActive(false);
    }

    /// <summary>
    /// The loading animation goes when the trailer shows pictures: at the first picture of a playback,
    /// and when a paused trailer (its page was lost and found again) shows pictures again, since a
    /// resumed playback does not start anew.
    /// </summary>
    private void HideLoadingOnPictures(VideoPlayer player)
    {
        // Called once for a new panel, before the event handler starts playback, so the first
        // Started is not missed. Reuse does not subscribe again because the panel keeps its
        // player.
        player.Started += VideoStarted;
        player.Resumed += VideoStarted;
    }

    private GameObject? PlacePanel(GameObject? template, string field, GameObject imageTarget)
    {
        if (template is null)
        {
            Log.Error($"BrochureController on \"{Name}\" has no {field}; the page \"{imageTarget.Name}\" shows nothing.");
            return null;
        }

        // Being a child of the target is what later sightings check for, and it lets the event
        // handler switch the panel's content on and off with the page.
        var panel = Instantiate(template, imageTarget.Transform);
        panel.Transform.LocalPosition = s_PanelPosition;
        panel.Transform.LocalScale = s_PanelScale;
        return panel;
    }

    private Transform? PageCanvas(GameObject panel, string template)
    {
        var canvas = panel.Transform.Find(CanvasName);
        if (canvas is null)
        {
            Log.Error($"The page panel ({template}) has no direct child \"{CanvasName}\".");
        }

        return canvas;
    }

    /// <summary>
    /// Looks on the panel's own object, not below it. A null result is logged and does not stop the
    /// callers: they go on to set up the canvas and buttons.
    /// </summary>
    private VideoPlayer? PanelPlayer(GameObject panel, string template)
    {
        var player = panel.GetComponent<VideoPlayer>();
        if (player is null)
        {
            Log.Error($"The page panel ({template}) has no video player on its own object.");
        }

        return player;
    }

    /// <summary>
    /// The template argument here and in the other lookup helpers is the field's name, used for the
    /// log text and not for the search.
    /// </summary>
    private Transform? Part(Transform root, string name, string template)
    {
        var part = root.FindDeepChild(name);
        if (part is null)
        {
            Log.Error($"The page panel ({template}) has no \"{name}\".");
        }

        return part;
    }

    private Button? ButtonOf(Transform root, string name, string template)
    {
        var part = Part(root, name, template);
        var button = part?.GameObject.GetComponent<Button>();
        // Part has already logged a missing object, so this reports just the case where the object
        // exists but has no button, and one fault gives one error.
        if (part is not null && button is null)
        {
            Log.Error($"\"{name}\" of the page panel ({template}) has no button.");
        }

        return button;
    }
}
