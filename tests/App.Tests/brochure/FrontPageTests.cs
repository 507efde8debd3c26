/*
 * Checks the front page "voorkant", where three cubes each present an upcoming show with its
 * trailer, date, artist and ticket button. The tests recognise the page in a simulated scene with
 * a clock they can set, and read the cubes through the small helpers at the end of the class.
 * Shows that have begun or have no trailer are passed over, and the rest fill the cubes in list
 * order. The choice is made again at a new sighting, so moving the clock between two sightings can
 * change the shows.
 */
using Engine.Objects;
using Engine.UI;
using Engine.Video;
using static App.Tests.Brochure.BrochureWorld;

namespace App.Tests.Brochure;

public class FrontPageTests
{
    // Now is 1 September 2019, 12:00.
    private static readonly string s_Season = ShowsJson(
        Show("showC", "01-08-2019 20:00", ticketURL: "https://tickets.example/C", artist: "Past"),
        Show("showA", "05-10-2019 20:15", ticketURL: "https://tickets.example/A", artist: "Alpha Band"),
        Show("showB", "02-09-2019 20:00", hasVideo: false, ticketURL: "https://tickets.example/B", artist: "No Trailer"),
        Show("showD", "03-09-2019 20:00", ticketURL: "https://tickets.example/D", artist: "Delta"),
        Show("showE", "20-09-2019 09:05", artist: "Echo"),
        Show("showF", "04-09-2019 20:00", ticketURL: "https://tickets.example/F", artist: "Fourth"));

    /// <summary>
    /// The result A, D, E proves list order and not date order: showA is in October, yet comes
    /// before showD in early September. showC is past, showB has no trailer, and showF is left over
    /// as the fourth match.
    /// </summary>
    [Fact]
    public void the_cubes_show_the_first_three_upcoming_shows_with_a_trailer_in_list_order()
    {
        using var world = new BrochureWorld(s_Season).Begin();

        world.Recognise("voorkant");

        Assert.Equal([Trailer("showA"), Trailer("showD"), Trailer("showE")], world.Cubes.Select(c => Player(c).Url));
        Assert.Equal(["05 OKTOBER", "03 SEPTEMBER", "20 SEPTEMBER"], world.Cubes.Select(c => Label(c, "Date")));
        Assert.Equal(["ALPHA BAND", "DELTA", "ECHO"], world.Cubes.Select(c => Label(c, "Artist")));
        Assert.Contains("Name: voorkant", world.Log.Messages);
    }

    [Fact]
    public void a_cube_whose_show_has_no_ticket_page_loses_its_ticket_canvas_and_the_others_open_their_show_once_after_two_recognitions()
    {
        using var world = new BrochureWorld(s_Season).Begin();

        // Recognising the page twice brings out handlers that pile up: a second listener on a
        // button would open its show twice for one press.
        world.Recognise("voorkant");
        world.Lose("voorkant");
        world.Recognise("voorkant");

        // showE, in the third cube, has no ticketURL, so its canvas is the one switched off.
        Assert.Equal([true, true, false], world.Cubes.Select(c => c.Transform.Find("Canvas")!.GameObject.ActiveSelf));
        var first = TicketButton(world.Cubes[0]);
        var second = TicketButton(world.Cubes[1]);
        Assert.Equal(1, first.OnClick.ListenerCount);
        Assert.Equal(1, second.OnClick.ListenerCount);
        first.OnClick.Invoke();
        second.OnClick.Invoke();
        Assert.Equal(["https://tickets.example/A", "https://tickets.example/D"], world.Opener.OpenedUrls);
    }

    [Fact]
    public void finding_the_front_page_mutes_every_player_in_the_scene_and_plays_the_cube_trailers()
    {
        using var world = new BrochureWorld(s_Season).Begin();
        var elsewhere = world.Context.CreateGameObject("Elsewhere").AddComponent<VideoPlayer>();

        world.Recognise("voorkant");

        Assert.True(elsewhere.GetDirectAudioMute(0));
        Assert.All(world.Cubes, c => Assert.True(Player(c).GetDirectAudioMute(0)));
        Assert.All(world.Cubes, c => Assert.True(Player(c).IsPlaying));
        // Counts streams opened with the muted option already set, one for each cube. A trailer
        // opened with sound and muted afterwards would not be counted.
        Assert.Equal(3, world.Video.Opened.Count(s => s.Options.Muted));
    }

    [Fact]
    public void with_fewer_than_three_upcoming_trailers_the_cubes_left_over_get_no_ticket_canvas_no_trailer_and_no_texts()
    {
        using var world = new BrochureWorld(ShowsJson(
            Show("showA", "05-10-2019 20:15", ticketURL: "https://tickets.example/A", artist: "Alpha"),
            Show("showC", "01-08-2019 20:00", ticketURL: "https://tickets.example/C", artist: "Past"))).Begin();

        world.Recognise("voorkant");

        Assert.Equal([Trailer("showA"), "", ""], world.Cubes.Select(c => Player(c).Url));
        Assert.Equal([true, false, false], world.Cubes.Select(c => c.Transform.Find("Canvas")!.GameObject.ActiveSelf));
        Assert.Equal(["ALPHA", "", ""], world.Cubes.Select(c => Label(c, "Artist")));
    }

    [Fact]
    public void the_front_page_moves_on_when_a_show_has_begun_by_the_next_recognition()
    {
        using var world = new BrochureWorld(s_Season).Begin();
        world.Recognise("voorkant");
        world.Lose("voorkant");

        // The clock is set to the exact start of showD, which already counts as begun here. It
        // drops out, showE moves up to the second cube, and showF takes the third.
        world.Now = new DateTime(2019, 9, 3, 20, 0, 0);
        world.Recognise("voorkant");

        Assert.Equal([Trailer("showA"), Trailer("showE"), Trailer("showF")], world.Cubes.Select(c => Player(c).Url));
    }

    /// <summary>
    /// Searches below the cube as well, so the player need not sit on the cube itself. A cube
    /// without a player gives null and fails where the caller first uses it.
    /// </summary>
    private static VideoPlayer Player(GameObject cube) => cube.GetComponentInChildren<VideoPlayer>()!;

    /// <summary>
    /// Takes the child with exactly this name, so Date and Artist are told apart only by their
    /// object names.
    /// </summary>
    private static string Label(GameObject cube, string name) => cube.Transform.Find(name)!.GameObject.GetComponent<TextLabel>()!.Text;

    private static Button TicketButton(GameObject cube) => cube.Transform.Find("Canvas")!.GameObject.GetComponentInChildren<Button>()!;
}
