/*
 * Checks when clip events fire, which behaviour receives them and what happens when one cannot be
 * delivered. Most tests build a stage around a one-second clip, run to a frame and compare the
 * journal, where the probe writes "frame:operation:argument". An event at t seconds is expected in
 * the first frame n with n/60 reaching t, so 0.25 s means frame 15, and frame 75 in the next loop.
 * Delivery failures are read from the engine's error list instead.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

public class ClipEventTests
{
    private const string CounterAsset = """{ "type": "Counter", "settings": { "Value": 4 } }""";

    /// <summary>
    /// The curve moves the panel 60 units in one second, one unit per frame, so its x equals the
    /// frame within the current loop. The scene is passed even when it is the default, and then
    /// simply repeats the entry Files adds.
    /// </summary>
    private static AnimationStage Stage(bool loop, string events, string sceneOverride = AnimationStage.SceneJson)
    {
        var clip = $$"""
            { "type": "AnimationClip", "settings": { "Length": 1, "Loop": {{(loop ? "true" : "false")}},
                "Curves": [ { "Path": "Panel", "Component": "RectTransform", "Property": "AnchoredPosition",
                              "Keys": [ { "Time": 0, "Value": [0, 0] }, { "Time": 1, "Value": [60, 0] } ] } ],
                "Events": [ {{events}} ] } }
            """;
        var stage = AnimationStage.Files(AnimationStage.SingleState("anim/Clip"),
            ("assets/anim/Clip.asset.json", clip),
            ("assets/values/Counter.asset.json", CounterAsset),
            ("scenes/Stage.scene.json", sceneOverride));
        stage.Engine.LoadOk("Stage");
        return stage;
    }

    /// <summary>
    /// The events are listed from last to first, so the tests using them also depend on sorting by
    /// time.
    /// </summary>
    private const string ThreeEvents = """
        { "Time": 1, "Operation": "Count", "Argument": 7 },
        { "Time": 0.5, "Operation": "Note", "Argument": "half" },
        { "Time": 0, "Operation": "Hit" }
        """;

    [Fact]
    public void events_passed_in_one_frame_fire_in_time_order_whatever_their_order_in_the_file()
    {
        // Frame 15 stands at 0.25 s and frame 16 at 0.2667 s, so both times are passed in frame
        // 16, and again in frame 76 after the wrap.
        using var stage = Stage(loop: true, """
            { "Time": 0.26, "Operation": "Note", "Argument": "second" },
            { "Time": 0.255, "Operation": "Note", "Argument": "first" }
            """);

        stage.RunTo(80);

        Assert.Equal(["16:Note:first", "16:Note:second", "76:Note:first", "76:Note:second"], stage.Engine.Journal);
    }

    [Fact]
    public void events_fire_in_the_frame_their_time_is_passed_with_their_argument_once_per_loop_end_included()
    {
        using var stage = Stage(loop: true, ThreeEvents);

        stage.RunTo(125);

        // Time 0 counts as passed by the first frame. Frame 60 finishes one loop and starts the
        // next, so the event at the end comes before the one at the start; the same happens in
        // frame 120.
        Assert.Equal(
            ["1:Hit:-", "30:Note:half", "60:Count:7", "60:Hit:-", "90:Note:half", "120:Count:7", "120:Hit:-"],
            stage.Engine.Journal);
        Assert.Empty(stage.Engine.Errors);
    }

    [Fact]
    public void a_clip_that_does_not_loop_fires_its_events_once_and_holds_its_last_frame()
    {
        using var stage = Stage(loop: false, ThreeEvents);

        stage.RunTo(200);

        // "Hit" at time 0 is missing after frame 60 because the clip does not wrap, and the panel
        // keeps the value of the last key.
        Assert.Equal(["1:Hit:-", "30:Note:half", "60:Count:7"], stage.Engine.Journal);
        AnimationStage.Near(new System.Numerics.Vector2(60, 0), stage.Panel.AnchoredPosition);
    }

    [Fact]
    public void an_event_passes_an_asset_argument_and_calls_the_first_behaviour_that_has_the_operation()
    {
        // The searched text ends in a comma, which matches the probe on the door but not the one
        // on "Light", where no component follows.
        var twoProbes = AnimationStage.SceneJson.Replace(
            """{ "type": "AnimationProbe" },""",
            """{ "type": "Recorder", "settings": { "RecordUpdates": false } }, { "type": "AnimationProbe" }, { "type": "AnimationProbe" },""");
        using var stage = Stage(loop: false, """{ "Time": 0.25, "Operation": "Take", "Argument": { "asset": "values/Counter" } }""", twoProbes);

        stage.RunTo(20);

        // A single entry shows that the second probe is not called too. The filter leaves out
        // whatever else the recorder writes.
        Assert.Equal(["15:Take:Counter=4"], stage.Engine.Journal.Where(j => j.Contains("Take")));
        Assert.Empty(stage.Engine.Errors);
    }

    [Fact]
    public void an_event_goes_to_the_first_behaviour_whose_operation_takes_its_argument()
    {
        var recorderFirst = AnimationStage.SceneJson.Replace(
            """{ "type": "AnimationProbe" },""",
            """{ "type": "Recorder", "settings": { "RecordUpdates": false } }, { "type": "AnimationProbe" },""");
        using var stage = Stage(loop: false, """{ "Time": 0.25, "Operation": "Say", "Argument": "hello" }, { "Time": 0.5, "Operation": "Say", "Argument": 2 }""", recorderFirst);

        stage.RunTo(40);

        // The text goes to the recorder, whose entry carries no frame number. The number 2 does
        // not fit the recorder's Say, so the search goes on to the probe.
        Assert.Equal(["Door.Say hello", "30:Say:2"], stage.Engine.Journal.Where(j => j.Contains("Say")));
        Assert.Empty(stage.Engine.Errors);
    }

    [Fact]
    public void an_event_and_an_exit_time_are_reached_in_the_frame_that_reaches_them_even_when_the_steps_add_up_just_short()
    {
        // A speed one float step below 1 makes thirty frames add up to a hair under 0.5 s.
        var clip = """
            { "type": "AnimationClip", "settings": { "Length": 1, "Events": [ { "Time": 0.5, "Operation": "Hit" } ] } }
            """;
        // The clip lasts one second, so the exit time of 0.5 falls on the same moment as the
        // event.
        var controller = """
            { "type": "AnimatorController", "settings": {
                "States": [
                    { "Name": "Main", "Clip": { "asset": "anim/Clip" }, "Speed": 0.99999994 },
                    { "Name": "After", "Clip": { "asset": "anim/Clip" } } ],
                "DefaultState": "Main",
                "Transitions": [ { "From": "Main", "To": "After", "HasExitTime": true, "ExitTime": 0.5 } ] } }
            """;
        using var stage = AnimationStage.Loaded(controller, ("assets/anim/Clip.asset.json", clip));

        stage.RunTo(29);
        Assert.Empty(stage.Engine.Journal);
        Assert.Equal("Main", stage.Animator.CurrentStateName);
        var before = stage.Animator.NormalizedTime;
        stage.RunTo(30);
        // Guards the test itself: if the sum were not short of 0.5, the two checks below would
        // pass without any tolerance in the animator.
        Assert.True(before + (1f / 60f) < 0.5f);
        Assert.Equal(["30:Hit:-"], stage.Engine.Journal);
        Assert.Equal("After", stage.Animator.CurrentStateName);
    }

    [Fact]
    public void an_event_naming_an_operation_no_behaviour_has_is_logged_once_and_the_rest_plays()
    {
        using var stage = Stage(loop: true, """{ "Time": 0.25, "Operation": "Vanish" }, { "Time": 0.5, "Operation": "Hit" }""");

        stage.RunTo(100);

        // The event is passed in frames 15 and 75 but logged once, while "Hit" still fires in both
        // loops.
        var error = Assert.Single(stage.Engine.Errors);
        Assert.Contains("Animator on \"Door\"", error);
        Assert.Contains("event \"Vanish\"", error);
        Assert.Contains("no behaviour on \"Door\" has a public operation \"Vanish\"", error);
        Assert.Equal(["30:Hit:-", "90:Hit:-"], stage.Engine.Journal);
    }

    [Fact]
    public void an_event_whose_argument_no_operation_takes_is_logged_once()
    {
        // The probe does have Count, but it takes an int, so the error speaks of the argument and
        // not of a missing operation.
        using var stage = Stage(loop: true, """{ "Time": 0.25, "Operation": "Count", "Argument": "seven" }""");

        stage.RunTo(100);

        var error = Assert.Single(stage.Engine.Errors);
        Assert.Contains("event \"Count\"", error);
        Assert.Contains("takes no argument like the text \"seven\"", error);
    }

    [Fact]
    public void an_operation_that_throws_is_logged_and_the_animation_goes_on()
    {
        using var stage = Stage(loop: true, """{ "Time": 0.25, "Operation": "Boom" }, { "Time": 0.25, "Operation": "Hit" }""");

        stage.RunTo(80);

        // Unlike an event that cannot be delivered, a throwing operation is logged on each pass,
        // here in frames 15 and 75. "Hit" at the same time still runs after it.
        Assert.Equal(2, stage.Engine.Errors.Count);
        Assert.All(stage.Engine.Errors, e => Assert.Contains("the probe exploded", e));
        Assert.Equal(["15:Hit:-", "75:Hit:-"], stage.Engine.Journal);
        // Frame 80 is 20 frames into the second loop, so x is 20.
        AnimationStage.Near(new System.Numerics.Vector2(20, 0), stage.Panel.AnchoredPosition);
    }

    [Fact]
    public void an_event_that_changes_the_state_stops_the_rest_of_that_frame_s_events()
    {
        // Play takes a text and is found on the animator itself. Both events share a time, so the
        // order in the file decides that Play runs first.
        using var stage = Stage(loop: true, """{ "Time": 0.25, "Operation": "Play", "Argument": "Main" }, { "Time": 0.25, "Operation": "Hit" }""");

        stage.RunTo(16);

        Assert.Empty(stage.Engine.Journal);
        // Frame 15 restarts "Main" at time 0 and frame 16 adds one step. Without the restart the
        // time would be 16/60.
        Assert.Equal(1f / 60f, stage.Animator.NormalizedTime, 4);
    }
}
