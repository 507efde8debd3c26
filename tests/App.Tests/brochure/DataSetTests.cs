/*
 * Checks what happens to the dataset's pages when the tracker starts: each becomes a target with a
 * scale, a name and its components. Two tests call Begin to start the tracker, and the last leaves
 * it out to show that nothing is found without it. The expected values follow the page list in
 * BrochureWorld.
 */
using System.Numerics;
using Brochure;
using Engine.Tracking;

namespace App.Tests.Brochure;

public class DataSetTests
{
    /// <summary>
    /// Width goes to x, height to z, and y is 1: "voorkant2", 10 by 20, becomes (10, 1, 20). It
    /// also shows that a name merely starting with "voorkant" gets no exception.
    /// </summary>
    public static TheoryData<string, Vector3> Scales => new()
    {
        { "voorkant", new Vector3(2, 2, 2) },
        { "voorkant2", new Vector3(10, 1, 20) },
        { "showA", new Vector3(20, 1, 30) },
        { "103", new Vector3(20, 1, 30) },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void only_the_page_named_exactly_voorkant_keeps_its_scene_scale_and_every_other_page_takes_its_printed_size(string page, Vector3 scale)
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson()).Begin();

        var target = world.Target(page);

        Assert.Equal(scale, target.Transform.LocalScale);
        Assert.Equal(page, target.Name);
    }

    [Fact]
    public void every_target_gets_one_content_handler_and_a_turn_off_component_once_the_tracker_has_started()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson());
        world.Begin();
        // Further frames would reveal a handler or component that is added again after the start.
        world.Host.RunFrames(5);

        var targets = world.Context.Tracking.StateManager.GetTrackableBehaviours();
        Assert.Equal(8, targets.Count);
        foreach (var target in targets)
        {
            Assert.Single(target.GetComponents<BrochureTrackableEventHandler>());
            Assert.Single(target.GetComponents<TurnOffBehaviour>());
            Assert.Equal(1, target.HandlerCount);
        }

        // Compares whole sequences, so a page missing, logged twice or logged in another order
        // than the state manager's fails.
        Assert.Equal(
            targets.Select(t => "Trackable with name " + t.TrackableName + " found"),
            world.Log.Messages.Where(m => m.StartsWith("Trackable with name ", StringComparison.Ordinal)));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void no_page_is_found_before_the_tracker_has_started()
    {
        using var world = new BrochureWorld(BrochureWorld.ShowsJson(BrochureWorld.Show("showA", "05-10-2019 20:15")));
        world.Host.Step();

        Assert.Empty(world.Context.Tracking.StateManager.GetTrackableBehaviours());
        Assert.DoesNotContain(world.Log.Messages, m => m.StartsWith("Trackable", StringComparison.Ordinal));
    }
}
