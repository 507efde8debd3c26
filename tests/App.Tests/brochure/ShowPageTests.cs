/*
 * Checks the panel that a show page gets when it is recognised: its trailer, sound, loading
 * animation and buttons. Each test builds a simulated scene from a show list, calls Begin, reports
 * the page and then works the panel as a user would. The first find builds the panel and later
 * finds reuse it, so the win button is settled once, while the sound is set anew at each new
 * sighting. Tests that change the template, the clock or the win date do so before Begin. Unless a
 * test sets the clock, it stands at 1 September 2019, 12:00.
 */
using System.Numerics;
using Engine.Tracking;
using Engine.UI;
using Engine.Video;
using static App.Tests.Brochure.BrochureWorld;

namespace App.Tests.Brochure;

public class ShowPageTests
{
    [Fact]
    public void the_first_recognition_builds_a_panel_on_the_page_with_the_muted_trailer_and_the_shows_links()
    {
        // Two entries name showA. The first in the list wins, so the links opened at the end must
        // be its own and not the ticket page of the second.
        using var world = new BrochureWorld(ShowsJson(
            Show("showA", "05-10-2019 20:15", ticketURL: "https://tickets.example/A", eventURL: "https://events.example/A", isMuteableVideo: true),
            Show("showA", "06-10-2019 20:15", ticketURL: "https://tickets.example/other"))).Begin();

        world.Recognise("showA");

        var panel = world.Panel("showA");
        // Position and scale are local, that is, relative to the page's target that the panel
        // hangs under.
        Assert.Equal(new Vector3(0, 0, -0.5f), panel.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.1f, 1, 0.2f), panel.Transform.LocalScale);
        Assert.Equal(new Vector2(400, 450), panel.Transform.Find("Canvas")!.GameObject.RectTransform!.SizeDelta);
        var player = panel.GetComponent<VideoPlayer>()!;
        Assert.Equal(Trailer("showA"), player.Url);
        Assert.Equal(VideoAspectRatio.FitHorizontally, player.AspectRatio);
        Assert.True(player.GetDirectAudioMute(0));
        Assert.True(player.IsPlaying);
        Assert.True(Part(panel, "MuteButton").ActiveSelf);

        var tickets = ButtonOn(panel, "ButtonTickets");
        var socialEvent = ButtonOn(panel, "ButtonEvent");
        Assert.True(tickets.Interactable && socialEvent.Interactable);
        tickets.OnClick.Invoke();
        socialEvent.OnClick.Invoke();
        Assert.Equal(["https://tickets.example/A", "https://events.example/A"], world.Opener.OpenedUrls);
    }

    [Fact]
    public void a_panel_whose_template_has_date_and_artist_labels_names_its_show()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15", artist: "Mira Vandersloot")));
        // Panels of show pages are built from ambassadeursTemplate too. The labels must be in the
        // template before the page is found, because the panel gets its parts from it at that
        // moment.
        var templateCanvas = world.Controller.ambassadeursTemplate!.Transform.Find("Canvas")!;
        world.Context.CreateGameObject("Date", templateCanvas, rectTransform: true).AddComponent<TextLabel>();
        world.Context.CreateGameObject("Artist", templateCanvas, rectTransform: true).AddComponent<TextLabel>();
        world.Begin();

        world.Recognise("showA");

        var panel = world.Panel("showA");
        Assert.Equal("05 OKTOBER", Part(panel, "Date").GetComponent<TextLabel>()!.Text);
        Assert.Equal("MIRA VANDERSLOOT", Part(panel, "Artist").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void the_loading_animation_goes_away_once_the_trailer_shows_its_first_picture()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15"))).Begin();

        world.Recognise("showA");
        var loading = Part(world.Panel("showA"), "LoadingAnimation");
        // No frame has run since the find, so the animation must still be on. The few frames that
        // follow bring the first picture.
        Assert.True(loading.ActiveSelf);
        world.Host.RunFrames(3);

        Assert.False(loading.ActiveSelf);
    }

    /// <summary>
    /// The first three rows hold a real loss, NoPose or Limited. The last passes only through
    /// ExtendedTracked, which counts as found, so there the sighting never ends.
    /// </summary>
    public static TheoryData<string, TrackingStatus[]> SightingsAgain => new()
    {
        // page, the statuses after the trailer has shown its first pictures
        { "showA", [TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked] },
        { "showA", [TrackingStatus.Limited, TrackingStatus.Tracked] },
        { "amb1", [TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked] },

        // the tracker's grace: followed on from the last pose, then seen again
        { "showA", [TrackingStatus.ExtendedTracked, TrackingStatus.Detected, TrackingStatus.Tracked] },
    };

    [Theory]
    [MemberData(nameof(SightingsAgain))]
    public void the_loading_animation_is_gone_as_soon_as_the_trailer_shows_pictures_again_after_the_page_is_lost_and_found(string page, TrackingStatus[] statuses)
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15"))).Begin();
        // Detected followed by Tracked is one sighting. The three frames after it let the trailer
        // show pictures, so the animation is off before the statuses of the row begin.
        world.Recognise(page, TrackingStatus.Detected);
        world.Recognise(page, TrackingStatus.Tracked);
        world.Host.RunFrames(3);
        var panel = world.Panel(page);
        var loading = Part(panel, "LoadingAnimation");
        var player = panel.GetComponent<VideoPlayer>()!;
        Assert.False(loading.ActiveSelf);

        foreach (var status in statuses)
        {
            world.Recognise(page, status);
        }

        // One frame has to be enough. The single opened stream shows that the trailer was resumed
        // and not started anew, so an animation switched on again to wait for a first picture
        // would stay on.
        world.Host.Step();
        Assert.True(player.IsPlaying);
        Assert.Single(world.Video.Opened, s => s.Url == Trailer(page));
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void a_muteable_trailer_starts_muted_with_its_indicator_and_the_users_choice_holds_while_the_page_stays_in_view()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15", isMuteableVideo: true))).Begin();
        world.Recognise("showA", TrackingStatus.Detected);
        world.Recognise("showA", TrackingStatus.Tracked);
        world.Host.Step();
        var panel = world.Panel("showA");
        var player = panel.GetComponent<VideoPlayer>()!;
        var stream = world.Video.Opened.Single(s => s.Url == Trailer("showA"));
        var indicator = Part(panel, "MuteButton").Transform.Find("Image")!.GameObject;
        var mute = ButtonOn(panel, "MuteButton");
        // Silence has to agree in three places: the flag on the player, the stream that is really
        // playing and the indicator on the button. Checking them together catches a change that
        // reaches only some of them.
        void AssertSilent(bool silent)
        {
            Assert.Equal(silent, player.GetDirectAudioMute(0));
            Assert.Equal(silent, stream.IsMuted);
            Assert.Equal(silent, indicator.ActiveSelf);
        }

        AssertSilent(true);

        // The statuses after this press all count as found, so the sighting goes on and the sound
        // the user has just turned on must survive them.
        mute.OnClick.Invoke();
        world.Recognise("showA", TrackingStatus.ExtendedTracked);
        world.Recognise("showA", TrackingStatus.Detected);
        world.Recognise("showA", TrackingStatus.Tracked);
        AssertSilent(false);

        // Now the opposite choice must hold. It also leaves the trailer muted before the page is
        // lost, without which the final check for sound would prove nothing.
        mute.OnClick.Invoke();
        world.Recognise("showA", TrackingStatus.ExtendedTracked);
        world.Recognise("showA", TrackingStatus.Tracked);
        AssertSilent(true);

        // A new sighting gives the trailer its sound back, and the indicator says so.
        world.Lose("showA");
        world.Recognise("showA");
        AssertSilent(false);
    }

    [Fact]
    public void a_show_page_without_a_trailer_says_nothing_about_its_player_however_often_it_is_seen()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15", hasVideo: false))).Begin();

        // Three sightings with four statuses each make 12 reports, and 1.2 seconds lets the
        // clean-up of idle players run each time. A message repeated at each status or sighting
        // would exceed the one that is allowed.
        for (var sighting = 0; sighting < 3; sighting++)
        {
            foreach (var status in new[] { TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.Tracked })
            {
                world.Recognise("showA", status);
            }

            world.RunSeconds(1.2);
            world.Lose("showA");
        }

        Assert.True(world.Log.Messages.Count(m => m.Contains("has no URL to play", StringComparison.Ordinal)) <= 1);
        Assert.DoesNotContain(world.Log.Messages, m => m.StartsWith("Error: ", StringComparison.Ordinal));
        Assert.Empty(world.Errors);
        Assert.True(Part(world.Panel("showA"), "NoVideo").ActiveSelf);
        Assert.Empty(world.Video.Opened);
    }

    /// <summary>
    /// The clock stands at 12:00. A show that starts at that very minute still has working buttons,
    /// and one that began a minute earlier does not. The front-page cubes draw the line differently
    /// and drop a show at its exact start.
    /// </summary>
    public static TheoryData<string, bool> Starts => new()
    {
        { "01-09-2019 11:59", false },
        { "01-09-2019 12:00", true },
        { "01-09-2019 12:01", true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void the_ticket_and_event_buttons_stay_but_stop_working_once_the_show_has_begun(string startTime, bool interactable)
    {
        using var world = new BrochureWorld(ShowsJson(
            Show("showA", startTime, ticketURL: "https://tickets.example/A", eventURL: "https://events.example/A"))).Begin();

        world.Recognise("showA");

        var panel = world.Panel("showA");
        Assert.Equal(interactable, ButtonOn(panel, "ButtonTickets").Interactable);
        Assert.Equal(interactable, ButtonOn(panel, "ButtonEvent").Interactable);
        Assert.True(Part(panel, "ButtonTickets").ActiveSelf && Part(panel, "ButtonEvent").ActiveSelf);
    }

    [Fact]
    public void a_show_without_ticket_or_event_page_leaves_those_buttons_not_interactable()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15"))).Begin();

        world.Recognise("showA");

        var panel = world.Panel("showA");
        Assert.False(ButtonOn(panel, "ButtonTickets").Interactable);
        Assert.False(ButtonOn(panel, "ButtonEvent").Interactable);
        // The button is not just disabled: no handler is attached, so even a click invoked from
        // code would open nothing.
        Assert.Equal(0, ButtonOn(panel, "ButtonTickets").OnClick.ListenerCount);
    }

    /// <summary>
    /// The end date itself is excluded: at 23:59 on the day before, the button is shown, and at
    /// 00:00 on the date it is not. A date that cannot be read, such as 1-12-2019 without its
    /// leading zero or an empty text, hides the button and logs an error.
    /// </summary>
    public static TheoryData<string, string, bool, bool> WinDates => new()
    {
        // now, win end date, win button shown, error logged
        { "30-11-2019 23:59", "01-12-2019", true, false },
        { "01-12-2019 00:00", "01-12-2019", false, false },
        { "30-11-2019 23:59", "1-12-2019", false, true },
        { "30-11-2019 23:59", "", false, true },
    };

    [Theory]
    [MemberData(nameof(WinDates))]
    public void the_win_button_is_offered_only_before_the_win_end_date_when_the_panel_is_built(string now, string winEndDate, bool shown, bool error)
    {
        // The show starts on 5 December, later than each clock time in the table, so the outcome
        // depends on the win date and not on whether the show has begun.
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-12-2019 20:15", hasWinButton: true, artist: "Winner")));
        world.Controller.winEndDate = winEndDate;
        world.Now = DateTime.ParseExact(now, "dd-MM-yyyy HH:mm", null);
        world.Begin();

        world.Recognise("showA");

        var win = Part(world.Panel("showA"), "WinButton");
        Assert.Equal(shown, win.ActiveSelf);
        Assert.Equal(error, world.Errors.Any(e => e.Contains("win end date", StringComparison.Ordinal)));
        if (shown)
        {
            win.GetComponentInChildren<Button>()!.OnClick.Invoke();
            Assert.Equal(["https://win.example/"], world.Opener.OpenedUrls);
        }
    }

    [Fact]
    public void a_show_without_the_win_action_keeps_the_templates_win_button_state()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15"))).Begin();

        world.Recognise("showA");

        // The template's win button is inactive, and a show without the win action leaves it as it
        // is. With an active button in the template, the panel would show it.
        Assert.False(Part(world.Panel("showA"), "WinButton").ActiveSelf);
    }

    [Fact]
    public void the_mute_button_gives_the_trailer_its_sound_muting_every_other_player_and_takes_it_away_again()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15", isMuteableVideo: true))).Begin();
        // This player belongs to no page. Giving the trailer its sound must silence it, so that
        // the two are not heard together.
        var other = world.Context.CreateGameObject("Other").AddComponent<VideoPlayer>();
        world.Recognise("showA");
        var panel = world.Panel("showA");
        var player = panel.GetComponent<VideoPlayer>()!;
        var mute = ButtonOn(panel, "MuteButton");
        var indicator = Part(panel, "MuteButton").Transform.Find("Image")!.GameObject;

        mute.OnClick.Invoke();
        Assert.False(player.GetDirectAudioMute(0));
        Assert.True(other.GetDirectAudioMute(0));
        Assert.False(indicator.ActiveSelf);
        Assert.False(world.Video.Opened.Single(s => s.Url == Trailer("showA")).IsMuted);

        mute.OnClick.Invoke();
        Assert.True(player.GetDirectAudioMute(0));
        Assert.True(indicator.ActiveSelf);
    }

    [Fact]
    public void a_trailer_without_a_mute_button_plays_with_sound_and_its_mute_button_is_hidden()
    {
        // isMuteableVideo settles both the button and the first sound state. A muteable trailer
        // starts silent; this one, which the user has no button to mute, starts with sound.
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15", isMuteableVideo: false))).Begin();

        world.Recognise("showA");

        var panel = world.Panel("showA");
        Assert.False(panel.GetComponent<VideoPlayer>()!.GetDirectAudioMute(0));
        Assert.False(Part(panel, "MuteButton").ActiveSelf);
    }

    [Fact]
    public void a_second_recognition_keeps_the_one_panel_and_unmutes_the_trailer_the_user_had_muted()
    {
        using var world = new BrochureWorld(ShowsJson(
            Show("showA", "05-10-2019 20:15", ticketURL: "https://tickets.example/A", isMuteableVideo: true))).Begin();
        world.Recognise("showA");
        var panel = world.Panel("showA");
        var mute = ButtonOn(panel, "MuteButton");
        // The trailer starts muted, so the first press gives it sound and the second mutes it
        // again. The silence is now the user's choice, which the next sighting overrides.
        mute.OnClick.Invoke();
        mute.OnClick.Invoke();
        Assert.True(panel.GetComponent<VideoPlayer>()!.GetDirectAudioMute(0));

        world.Lose("showA");
        world.Recognise("showA");

        Assert.Same(panel, world.Panel("showA"));
        Assert.False(panel.GetComponent<VideoPlayer>()!.GetDirectAudioMute(0));
        // A single listener shows that the return did not attach the ticket handler again, which
        // would open the page twice for one press.
        Assert.Equal(1, ButtonOn(panel, "ButtonTickets").OnClick.ListenerCount);
    }

    [Fact]
    public void a_show_without_a_trailer_shows_no_video_in_its_panel()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15", hasVideo: false))).Begin();

        world.Recognise("showA");

        var panel = world.Panel("showA");
        Assert.True(Part(panel, "NoVideo").ActiveSelf);
        // Without a trailer no first picture will come to end the loading animation, so it has to
        // be off from the start.
        Assert.False(Part(panel, "LoadingAnimation").ActiveSelf);
        Assert.Equal("", panel.GetComponent<VideoPlayer>()!.Url);
    }

    [Fact]
    public void a_page_no_show_names_gets_the_panel_without_video_and_a_warning_naming_the_page()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15"))).Begin();

        // No entry names this page, so it gets the same panel as a show without trailer and ticket
        // page, and is not left empty. The warning quotes the page name, so the missing entry can
        // be traced.
        world.Recognise("unlisted");

        var panel = world.Panel("unlisted");
        Assert.True(Part(panel, "NoVideo").ActiveSelf);
        Assert.False(ButtonOn(panel, "ButtonTickets").Interactable);
        Assert.Contains(world.Warnings, w => w.Contains("\"unlisted\"", StringComparison.Ordinal));
    }
}
