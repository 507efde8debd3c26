/*
 * Drives a simulated brochure scene to check two special kinds of page, the film house page "103"
 * and the ambassador page "amb1". Each test builds its own world from a show list, calls Begin,
 * reports a page as recognised, and then reads the panel, its VideoPlayer, the opened links and
 * the log. Neither page is named in the show lists used here, so what they show does not come from
 * a show entry. State lasts from one recognition to the next within a world, so the order of the
 * Recognise, Lose and RunFrames calls matters.
 */
using Engine.Video;
using static App.Tests.Brochure.BrochureWorld;

namespace App.Tests.Brochure;

public class FilmHouseAndAmbassadorTests
{
    [Fact]
    public void the_film_house_page_plays_its_own_film_with_sound_and_counts_its_active_trailer_buttons()
    {
        using var world = new BrochureWorld(ShowsJson()).Begin();
        // This player belongs to no page. It shows that finding a page also mutes players outside
        // its own panel.
        var other = world.Context.CreateGameObject("Other").AddComponent<VideoPlayer>();

        world.Recognise("103");

        var player = world.Panel("103").GetComponent<VideoPlayer>()!;
        Assert.Equal(Trailer("103"), player.Url);
        Assert.Equal(VideoAspectRatio.FitHorizontally, player.AspectRatio);
        Assert.False(player.GetDirectAudioMute(0));
        Assert.True(other.GetDirectAudioMute(0));
        Assert.Contains("count: 4", world.Log.Messages);
    }

    [Fact]
    public void a_trailer_button_plays_its_trailer_with_its_own_ticket_page_and_the_close_button_returns_to_the_film()
    {
        using var world = new BrochureWorld(ShowsJson()).Begin();
        world.Recognise("103");
        var panel = world.Panel("103");
        var player = panel.GetComponent<VideoPlayer>()!;
        var trailerButtons = Part(panel, "TrailerButtons");
        var tickets = ButtonOn(trailerButtons, "ButtonTickets");

        // The number at the end of the button's name picks the ticket page, counting from one:
        // Film2 opens FilmTickets[1] and Film3, further down, FilmTickets[2].
        ButtonOn(panel, "Film2").OnClick.Invoke();
        Assert.Equal(Trailer("Film2"), player.Url);
        Assert.True(player.IsPlaying);
        Assert.True(trailerButtons.ActiveSelf);
        tickets.OnClick.Invoke();
        Assert.Equal([FilmTickets[1]], world.Opener.OpenedUrls);

        ButtonOn(panel, "Film3").OnClick.Invoke();
        // Each trailer button must replace the ticket handler of the one before. If Film3 added
        // its handler beside that of Film2, the count would be 2 and one press would open two
        // pages.
        Assert.Equal(1, tickets.OnClick.ListenerCount);
        tickets.OnClick.Invoke();
        Assert.Equal([FilmTickets[1], FilmTickets[2]], world.Opener.OpenedUrls);

        ButtonOn(panel, "CloseButton").OnClick.Invoke();
        Assert.Equal(Trailer("103"), player.Url);
        Assert.False(trailerButtons.ActiveSelf);
    }

    [Fact]
    public void a_trailer_button_whose_name_ends_in_no_ticket_number_leaves_its_ticket_button_opening_nothing()
    {
        using var world = new BrochureWorld(ShowsJson()).Begin();
        world.Recognise("103");
        var panel = world.Panel("103");
        var tickets = ButtonOn(Part(panel, "TrailerButtons"), "ButtonTickets");
        // Film1 goes first so that the ticket button already holds a handler. Extra must drop it,
        // or the ticket press would still open the page that belongs to Film1.
        ButtonOn(panel, "Film1").OnClick.Invoke();

        ButtonOn(panel, "Extra").OnClick.Invoke();
        tickets.OnClick.Invoke();

        Assert.Equal(Trailer("Extra"), panel.GetComponent<VideoPlayer>()!.Url);
        Assert.Empty(world.Opener.OpenedUrls);
    }

    [Fact]
    public void an_ambassador_page_shows_only_its_video_with_sound_while_every_other_player_is_muted()
    {
        using var world = new BrochureWorld(ShowsJson()).Begin();
        var other = world.Context.CreateGameObject("Other").AddComponent<VideoPlayer>();

        world.Recognise("amb1");

        var panel = world.Panel("amb1");
        var player = panel.GetComponent<VideoPlayer>()!;
        Assert.Equal(Trailer("amb1"), player.Url);
        Assert.False(player.GetDirectAudioMute(0));
        Assert.True(other.GetDirectAudioMute(0));
        var canvas = panel.Transform.Find("Canvas")!;
        // Listing the names of all active children, not just checking known parts, makes the test
        // fail when any other part of the canvas is left on.
        Assert.Equal(["LoadingAnimation"], canvas.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));
        Assert.Contains("ambassadeurspagina", world.Log.Messages);

        world.Host.RunFrames(3);
        Assert.False(Part(panel, "LoadingAnimation").ActiveSelf);
    }

    [Fact]
    public void a_second_recognition_of_an_ambassador_page_shows_the_loading_animation_again_until_its_video_shows_and_unmutes_it()
    {
        using var world = new BrochureWorld(ShowsJson(Show("showA", "05-10-2019 20:15"))).Begin();
        world.Recognise("amb1");
        world.Host.RunFrames(3);
        var panel = world.Panel("amb1");
        var player = panel.GetComponent<VideoPlayer>()!;
        // The first sighting already left the player unmuted, so it is muted by hand to make the
        // sound check after the second sighting mean something.
        player.SetDirectAudioMute(0, true);
        world.Lose("amb1");

        // Another page found meanwhile switches the paused video off, so the next sighting starts it anew.
        world.Recognise("showA");
        // Players that do not play are switched off a second after a page is found, so 1.2 seconds
        // is enough to get past that moment.
        world.RunSeconds(1.2);
        Assert.False(player.Enabled);
        world.Lose("showA");
        world.Recognise("amb1");

        Assert.Same(panel, world.Panel("amb1"));
        Assert.True(Part(panel, "LoadingAnimation").ActiveSelf);
        Assert.False(player.GetDirectAudioMute(0));
        world.Host.RunFrames(3);
        Assert.False(Part(panel, "LoadingAnimation").ActiveSelf);
    }

    [Fact]
    public void a_missing_template_is_an_error_naming_the_field_and_the_page_stays_empty()
    {
        using var world = new BrochureWorld(ShowsJson());
        // The missing template has to surface as a logged error, not as an exception out of
        // Recognise, which would end the test before its checks.
        world.Controller.filmhuisTemplate = null;
        world.Begin();

        world.Recognise("103");

        Assert.Equal(0, world.Target("103").Transform.ChildCount);
        Assert.Contains(world.Errors, e => e.Contains("filmhuisTemplate", StringComparison.Ordinal));
    }
}
