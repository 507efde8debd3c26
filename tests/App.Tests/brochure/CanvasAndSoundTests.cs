/*
 * Checks controller and transform helpers that work at once: canvas rescaling, the deep search for
 * a child by name, and muting and unmuting of videos. Each test builds its own world, adds the few
 * objects it needs and calls the helper directly. No test calls Begin or runs a frame, so the
 * results must be there when the call returns.
 */
using System.Numerics;
using Brochure;
using Engine.Objects;
using Engine.Video;

namespace App.Tests.Brochure;

public class CanvasAndSoundTests
{
    /// <summary>
    /// Room for rounding, since a scale such as 1/3 has no exact float value.
    /// </summary>
    private const float Tolerance = 1e-4f;

    [Fact]
    public void rescaling_fits_a_canvas_to_a_page_twenty_wide_and_thirty_high()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        var page = world.Context.CreateGameObject("page");
        page.Transform.LocalScale = new Vector3(20, 1, 30);
        var panel = world.Context.CreateGameObject("panel", page.Transform);
        var canvas = world.Context.CreateGameObject("Canvas", panel.Transform, rectTransform: true).RectTransform!;
        canvas.SizeDelta = new Vector2(400, 300);

        world.Controller.RescaleCanvas(canvas, page);

        AssertNear(new Vector3(1, 1f / 3f, 1), canvas.LocalScale);
        AssertNear(new Vector3(0, 0, -2.5f), canvas.LocalPosition);
        // The width stays 400 while the height grows from 300 to 450, a factor of 1.5, the same as
        // the page's 30 to 20.
        Assert.Equal(new Vector2(400, 450), canvas.SizeDelta);
    }

    [Fact]
    public void a_deep_child_is_found_depth_first_after_the_direct_children_and_inactive_nodes_are_searched_too()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        GameObject Node(string name, GameObject? parent) => world.Context.CreateGameObject(name, parent?.Transform);
        var p = Node("P", null);
        var a = Node("A", p);
        var c = Node("C", a);
        var deep = Node("X", c);
        // The argument runs first, so B joins P after A and this second X lies at P/B/X. That is
        // one level higher than P/A/C/X, so a breadth-first search would return the wrong one.
        Node("X", Node("B", p));
        // A search that skipped inactive nodes would miss the X under C and end at the one under
        // B.
        c.SetActive(false);

        Assert.Same(deep.Transform, p.Transform.FindDeepChild("X"));

        // Added last, yet it must win, because direct children are compared before the search goes
        // deeper.
        var direct = Node("X", p);
        Assert.Same(direct.Transform, p.Transform.FindDeepChild("X"));
        Assert.Null(p.Transform.FindDeepChild("Y"));
    }

    [Fact]
    public void muting_all_videos_mutes_every_player_and_shows_the_muted_indicator_of_each_mute_button_with_an_image()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        var withImage = Player(world, "WithImage");
        var indicator = world.Context.CreateGameObject("Image", world.Context.CreateGameObject("MuteButton", withImage.Transform).Transform);
        indicator.SetActive(false);
        var withoutImage = Player(world, "WithoutImage");
        world.Context.CreateGameObject("MuteButton", withoutImage.Transform);
        // Three cases: a mute button with an image, one without, and no mute button; the missing
        // parts must not stop the other players from being muted.
        var bare = Player(world, "Bare");

        world.Controller.MuteAllVideos();

        Assert.All(new[] { withImage, withoutImage, bare }, p => Assert.True(p.GetDirectAudioMute(0)));
        Assert.True(indicator.ActiveSelf);
    }

    [Fact]
    public void unmuting_a_video_logs_it_and_gives_track_zero_its_sound_back()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        var player = Player(world, "Trailer");
        player.SetDirectAudioMute(0, true);

        world.Controller.UnmuteVideo(player);

        Assert.False(player.GetDirectAudioMute(0));
        Assert.Contains("unmute video", world.Log.Messages);
    }

    private static VideoPlayer Player(BrochureWorld world, string name) =>
        world.Context.CreateGameObject(name).AddComponent<VideoPlayer>();

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
}
