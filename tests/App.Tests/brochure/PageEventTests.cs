/*
 * Checks what happens to a brochure page's content, trailer and log when its printed page is
 * found, lost and found again. Each test builds its own BrochureWorld, drives it with Recognise
 * and Lose, and lets time pass with Step or RunSeconds before looking at the result. Begin starts
 * the world, so whatever must differ at the start has to be changed before it is called. Log lines
 * are counted to tell a new sighting from a mere change of status.
 */
using Engine.Tracking;
using Engine.UI;
using Engine.Video;
using static App.Tests.Brochure.BrochureWorld;

namespace App.Tests.Brochure;

public class PageEventTests
{
    /// <summary>
    /// Two of the shows share a date and one of them is the front page voorkant2, so both ordinary
    /// and front pages are at hand.
    /// </summary>
    private static readonly string s_Shows = ShowsJson(
        Show("showA", "05-10-2019 20:15"),
        Show("voorkant2", "05-10-2019 20:15"),
        Show("showB", "06-10-2019 20:15"));

    /// <summary>
    /// NoPose and Limited must both count as a loss, although only the first says that there is no
    /// pose at all.
    /// </summary>
    [Theory]
    [InlineData(TrackingStatus.NoPose)]
    [InlineData(TrackingStatus.Limited)]
    public void losing_a_page_hides_its_content_and_pauses_its_trailer_and_finding_it_again_resumes_it(TrackingStatus lost)
    {
        using var world = new BrochureWorld(s_Shows).Begin();
        world.Recognise("showA");
        var panel = world.Panel("showA");
        var canvas = panel.GetComponentInChildren<Canvas>()!;
        var player = panel.GetComponent<VideoPlayer>()!;
        // Single also proves that finding the page opened its trailer exactly once.
        var stream = world.Video.Opened.Single(s => s.Url == Trailer("showA"));

        world.Recognise("showA", lost);
        Assert.False(canvas.Enabled);
        Assert.True(player.IsPaused);
        Assert.True(stream.IsPaused);
        Assert.Contains("Trackable showA lost", world.Log.Messages);

        world.Recognise("showA");
        Assert.True(canvas.Enabled);
        Assert.True(player.IsPlaying);
        Assert.False(stream.IsPaused);
        // Still one stream after the second find: playback resumes on the paused stream instead of
        // opening the address again.
        Assert.Single(world.Video.Opened, s => s.Url == Trailer("showA"));
    }

    /// <summary>
    /// Detected, Tracked and ExtendedTracked all count as found. The second case passes through
    /// four such statuses and must still log one find.
    /// </summary>
    [Theory]
    [InlineData(new[] { TrackingStatus.Detected, TrackingStatus.Tracked })]
    [InlineData(new[] { TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.Detected, TrackingStatus.Tracked })]
    [InlineData(new[] { TrackingStatus.ExtendedTracked, TrackingStatus.Tracked })]
    public void a_change_between_found_statuses_is_the_same_sighting_and_only_a_find_after_a_loss_handles_the_page_again(TrackingStatus[] found)
    {
        using var world = new BrochureWorld(s_Shows).Begin();
        foreach (var status in found)
        {
            world.Recognise("showA", status);
        }

        Assert.Equal(1, world.Log.Messages.Count(m => m == "Trackable showA found"));
        Assert.Equal(1, world.Log.Messages.Count(m => m == "Name: showA"));
        Assert.Equal(1, world.Log.Messages.Count(m => m == "Video found"));
        Assert.Single(world.Target("showA").Transform.Children);

        // Only this loss makes the next status a new sighting; the same status without it would
        // change nothing.
        world.Lose("showA");
        world.Recognise("showA", found[0]);

        // Two is one handling before the loss and one after it. The target still has a single
        // child, so the second find does not stack another panel on the first.
        Assert.Equal(2, world.Log.Messages.Count(m => m == "Name: showA"));
        Assert.Equal(2, world.Log.Messages.Count(m => m == "BROCHURE"));
        Assert.Single(world.Target("showA").Transform.Children);
    }

    /// <summary>
    /// The limit of one second is enclosed by two looks, at 0.9 and at 1.1 seconds after the find.
    /// </summary>
    [Theory]
    [InlineData("showA", true)]
    [InlineData("voorkant2", false)]
    [InlineData("voorkant", false)]
    public void a_second_after_a_page_is_found_every_player_that_does_not_play_is_switched_off_unless_the_page_is_a_front_page(string page, bool switchedOff)
    {
        using var world = new BrochureWorld(s_Shows).Begin();
        // This player has no address and is never told to play, so it stands for any player the
        // check may switch off.
        var idle = world.Context.CreateGameObject("Idle").AddComponent<VideoPlayer>();

        world.Recognise(page);
        world.RunSeconds(0.9);
        Assert.True(idle.Enabled);
        world.RunSeconds(0.2);

        Assert.Equal(!switchedOff, idle.Enabled);
        var own = world.Target(page).GetComponentsInChildren<VideoPlayer>();
        Assert.All(own, p => Assert.True(p.Enabled && p.IsPlaying));
        // Expected in all three cases, so the line is logged for front pages too, where the idle
        // player stays enabled.
        Assert.Contains("Is playing: False", world.Log.Messages);
    }

    [Fact]
    public void a_player_that_reports_an_error_is_restarted_once_per_find()
    {
        using var world = new BrochureWorld(s_Shows).Begin();
        // The failure must be set up before the page is found, because finding it opens the
        // trailer.
        world.Video.FailWith(Trailer("showA"), "HTTP/1.1 404 Not Found");

        world.Recognise("showA");
        var player = world.Panel("showA").GetComponent<VideoPlayer>()!;
        world.Host.Step();
        Assert.Equal(["Error: HTTP/1.1 404 Not Found"], world.Warnings.Where(w => w.StartsWith("Error: ", StringComparison.Ordinal)));
        Assert.Contains("Workingplayer: ", world.Log.Messages);
        Assert.True(player.Enabled);
        Assert.False(player.IsPlaying);

        // Playing again by hand meets the same failure, yet within one find it must not be
        // reported a second time.
        player.Play();
        world.Host.Step();
        Assert.Single(world.Warnings, w => w.StartsWith("Error: ", StringComparison.Ordinal));

        // A loss and a new find allow one more restart, so the log counts go from 1 to 2 while the
        // warnings stay at one.
        world.Lose("showA");
        world.Recognise("showA");
        world.Host.Step();
        Assert.Equal(2, world.Log.Messages.Count(m => m == "Error: HTTP/1.1 404 Not Found"));
        Assert.Equal(2, world.Log.Messages.Count(m => m.StartsWith("Workingplayer: ", StringComparison.Ordinal)));
        // This runs past the one-second check that switches off idle players; the failed player
        // must come through it enabled.
        world.RunSeconds(1.5);
        Assert.True(player.Enabled);

        // One cause, told as a warning once however often the page is found.
        Assert.Equal(["Error: HTTP/1.1 404 Not Found"], world.Warnings.Where(w => w.Contains("404", StringComparison.Ordinal)));
    }

    [Fact]
    public void without_a_brochure_canvas_pages_are_still_switched_on_and_off_but_nothing_is_built()
    {
        // Begin is held back here, since the controller's object must have its other name before
        // the world starts.
        using var world = new BrochureWorld(s_Shows);
        world.Controller.GameObject.Name = "SomethingElse";
        // With no panel built, the players on the cubes are the ones to watch, and they need an
        // address to play.
        foreach (var cube in world.Cubes)
        {
            cube.GetComponentInChildren<VideoPlayer>()!.Url = Trailer(cube.Name);
        }

        world.Begin();

        world.Recognise("showA");
        world.Recognise("voorkant");

        Assert.Equal(0, world.Target("showA").Transform.ChildCount);
        Assert.Contains("Trackable showA found", world.Log.Messages);
        Assert.DoesNotContain("BROCHURE", world.Log.Messages);
        Assert.All(world.Cubes, c => Assert.True(c.GetComponentInChildren<VideoPlayer>()!.IsPlaying));
    }

    [Fact]
    public void recognising_a_page_fades_the_scan_hint_out()
    {
        using var world = new BrochureWorld(s_Shows).Begin();
        // Two seconds without a page show that the hint does not fade by itself.
        world.RunSeconds(2);
        Assert.Equal(1f, world.ScanInfo.Alpha);

        world.Recognise("showA");
        world.RunSeconds(0.6);

        // The fade must end with the object inactive, not merely transparent.
        Assert.False(world.ScanInfo.GameObject.ActiveSelf);
    }
}
