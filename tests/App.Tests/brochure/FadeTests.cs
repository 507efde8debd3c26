/*
 * Checks the controller's canvas-group fades against the engine's clock, at 60 frames a second.
 * The first test watches the scan hint that the controller starts by itself; the others start
 * FadeCanvasGroup as a routine on a group of their own and read its alpha after a counted number
 * of frames.
 */
using Engine.UI;

namespace App.Tests.Brochure;

public class FadeTests
{
    private const float Tolerance = 1e-3f;

    [Fact]
    public void the_scan_hint_stays_clear_for_a_second_fades_in_holds_three_seconds_and_fades_out_to_inactive()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        var samples = new List<(double Time, float Alpha, bool Active)>();
        // 360 frames are six seconds, enough for the whole cycle, which is over about five seconds
        // after the start.
        for (var i = 0; i < 60 * 6; i++)
        {
            world.Host.Step();
            samples.Add((world.Context.Clock.Seconds, world.ScanInfo.Alpha, world.ScanInfo.GameObject.ActiveSelf));
        }

        // The hint starts on the first frame, at 1/60 s.
        var start = samples[0].Time;
        Assert.All(samples.Where(s => s.Time - start < 1.0), s => Assert.Equal((0f, true), (s.Alpha, s.Active)));
        Assert.Contains(samples, s => s.Time - start > 1.1 && s.Time - start < 1.4 && s.Alpha > 0f && s.Alpha < 1f);
        // The limits leave a few frames of slack around the changes: one second clear and half a
        // second of fading end at 1.5, and three seconds of holding end at 4.5.
        Assert.All(samples.Where(s => s.Time - start >= 1.55 && s.Time - start <= 4.5), s => Assert.Equal((1f, true), (s.Alpha, s.Active)));
        Assert.All(samples.Where(s => s.Time - start >= 5.05), s => Assert.Equal((0f, false), (s.Alpha, s.Active)));
    }

    /// <summary>
    /// Row one is halfway through its fade, so 1 becomes 0.5; row two halves 0.2 to 0.1. Rows three
    /// and four start from exactly 0 and wait a second: after 0.5 seconds the old 0.7 still stands,
    /// and after 1.25 seconds a quarter second of the half-second fade has passed, giving 0.5.
    /// </summary>
    public static TheoryData<float, float, float, float, double, float> Fades => new()
    {
        // start, end, lerp time, alpha before, seconds later, alpha then
        { 1f, 0f, 0.5f, 1f, 0.25, 0.5f },
        { 0.2f, 0f, 1f, 0.2f, 0.5, 0.1f },
        { 0f, 1f, 0.5f, 0.7f, 0.5, 0.7f },
        { 0f, 1f, 0.5f, 0.7f, 1.25, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void a_fade_from_exactly_zero_leaves_the_alpha_alone_for_a_second_and_any_other_fade_starts_at_once(
        float from, float to, float lerpTime, float alphaBefore, double later, float expected)
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        var group = Group(world, alphaBefore);

        world.Controller.StartRoutine(world.Controller.FadeCanvasGroup(group, from, to, lerpTime));
        world.Host.RunFrames((int)Math.Round(later * 60));

        Assert.Equal(expected, group.Alpha, Tolerance);
    }

    [Fact]
    public void a_fade_to_zero_deactivates_the_groups_object_at_its_end()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        var group = Group(world, 1f);

        world.Controller.StartRoutine(world.Controller.FadeCanvasGroup(group, 1f, 0f, 0.5f));
        // Half a second is 30 frames: after 29 the object must still be active, and two more take
        // it past the end.
        world.Host.RunFrames(29);
        Assert.True(group.GameObject.ActiveSelf);
        world.Host.RunFrames(2);

        Assert.Equal(0f, group.Alpha);
        Assert.False(group.GameObject.ActiveSelf);
    }

    [Fact]
    public void a_fade_to_half_holds_three_seconds_and_then_fades_out_from_one()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        var group = Group(world, 0f);
        var alphas = new List<float>();

        world.Controller.StartRoutine(world.Controller.FadeCanvasGroup(group, 0f, 0.5f, 1f));
        for (var i = 0; i < 60 * 6; i++)
        {
            world.Host.Step();
            alphas.Add(group.Alpha);
        }

        // Alpha reaches 1 only when the fade-out begins, so this index marks the end of the hold.
        // If it never did, IndexOf would give -1 and the next assertion would fail before the
        // index is used.
        var firstOne = alphas.IndexOf(1f);
        // One second of waiting, one of fading and three of holding make 300 frames; two are
        // allowed as slack.
        Assert.True(firstOne >= 60 * 5 - 2, "the fade to 0.5 holds until five seconds after its start");
        Assert.All(alphas.Take(firstOne), a => Assert.InRange(a, 0f, 0.5f));
        // The frame before still has 0.5, so the alpha jumps to 1 without steps in between.
        Assert.Equal(0.5f, alphas[firstOne - 1]);
        Assert.Equal(0f, alphas[^1]);
        Assert.False(group.GameObject.ActiveSelf);
    }

    private static CanvasGroup Group(BrochureWorld world, float alpha)
    {
        // Runs one frame first so that the controller has already started, and with it the scan
        // hint, before the test's own fade begins.
        world.Host.Step();
        var group = world.Context.CreateGameObject("Group").AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }
}
