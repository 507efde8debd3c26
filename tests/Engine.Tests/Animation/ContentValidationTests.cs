/*
 * Checks that faulty animator controllers and animation clips are refused with an error that tells
 * where the fault is and what is wrong. Controller builds the JSON of a valid controller in which
 * a test replaces the part it wants to break, and AnimationStage turns that text into a stage
 * whose scene can be loaded. The file-based tests load the scene and read the error from the
 * returned operation. The last test builds its controller in code instead, so its error turns up
 * in the engine's error list once frames run. Every test creates and disposes its own stage or
 * engine, so the tests can run in any order.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class ContentValidationTests
{
    /// <summary>
    /// These defaults agree with one another: the transition names both states and tests the Bool
    /// declared here. Renaming a state or parameter means changing the other constants and the
    /// quoted lists in the expected messages.
    /// </summary>
    private const string GoodParameters = """[ { "Name": "Open", "Type": "Bool" }, { "Name": "Level", "Type": "Int" } ]""";

    private const string GoodStates = """
        [ { "Name": "Closed", "Clip": { "asset": "anim/Hold" } }, { "Name": "Opened", "Clip": { "asset": "anim/Hold" } } ]
        """;

    private const string GoodTransitions = """
        [ { "From": "Closed", "To": "Opened", "Conditions": [ { "Parameter": "Open", "Mode": "If" } ] } ]
        """;

    /// <summary>
    /// The default states refer to anim/Hold, so tests that use them write this text to
    /// assets/anim/Hold.asset.json. With the clip in place, the fault under test is the one left to
    /// report.
    /// </summary>
    private const string HoldClip = """{ "type": "AnimationClip", "settings": { "Length": 1, "Loop": true } }""";

    /// <summary>
    /// A part left null falls back to its valid default. defaultState is pasted in as raw JSON, so
    /// callers must include the quotes: "\"\"" yields an empty name, while an empty C# string would
    /// leave broken JSON.
    /// </summary>
    private static string Controller(string? parameters = null, string? states = null, string defaultState = "\"Closed\"", string? transitions = null) => $$"""
        { "type": "AnimatorController", "settings": {
            "Parameters": {{parameters ?? GoodParameters}},
            "States": {{states ?? GoodStates}},
            "DefaultState": {{defaultState}},
            "Transitions": {{transitions ?? GoodTransitions}} } }
        """;

    /// <summary>
    /// Pairs a controller with a fragment its error must contain. Rows that replace the states or
    /// parameters mostly pass "[]" as transitions, because the default transition could then name
    /// something missing and add a second fault. Positions in messages count from one: in the curve
    /// row the first key holds three numbers and the second a plain 2, giving "key 2 has 1
    /// number(s) but key 1 has 3".
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        { Controller(transitions: """[ { "From": "Closed", "To": "Opne", "Conditions": [ { "Parameter": "Open", "Mode": "If" } ] } ]"""),
          "transition 1 (\"Closed\" to \"Opne\") goes to \"Opne\", which is not one of its states (\"Closed\", \"Opened\")" },
        { Controller(transitions: """[ { "From": "Shut", "To": "Opened", "Conditions": [ { "Parameter": "Open", "Mode": "If" } ] } ]"""),
          "comes from \"Shut\", which is neither \"Any\" nor one of its states" },
        { Controller(transitions: """[ { "From": "Any", "To": "Opened", "Conditions": [ { "Parameter": "Opn", "Mode": "If" } ] } ]"""),
          "condition 1 names the parameter \"Opn\", which does not exist (it has \"Open\", \"Level\")" },
        { Controller(transitions: """[ { "From": "Closed", "To": "Opened", "Conditions": [ { "Parameter": "Open", "Mode": "Greater", "Threshold": 1 } ] } ]"""),
          "Greater cannot test \"Open\", which is a Bool" },
        { Controller(transitions: """[ { "From": "Closed", "To": "Opened" } ]"""),
          "has neither conditions nor an exit time" },
        { Controller(states: """[ { "Name": "Closed", "Clip": { "asset": "anim/Hold" } }, { "Name": "Closed", "Clip": { "asset": "anim/Hold" } } ]""", transitions: "[]"),
          "two states are named \"Closed\"" },
        { Controller(states: """[ { "Name": "Closed" } ]""", transitions: "[]"), "state \"Closed\" has no Clip" },
        { Controller(defaultState: "\"\""), "it names no DefaultState" },
        { Controller(defaultState: "\"Ajar\""), "DefaultState \"Ajar\" is not one of its states" },
        { Controller(parameters: """[ { "Name": "Open", "Type": "Bool" }, { "Name": "Open", "Type": "Float" } ]""", transitions: "[]"),
          "two parameters are named \"Open\"" },
        { Controller(parameters: """[ { "Name": "Open", "Type": "Bool", "Default": 3 } ]""", transitions: "[]"),
          "parameter \"Open\" is a Bool, so its Default must be true or false" },
        { Controller(states: """[ { "Name": "Closed", "Clip": { "Length": 1, "Curves": [ { "Component": "Transform", "Property": "LocalScale", "Keys": [ { "Time": 0, "Value": [1, 1, 1] }, { "Time": 1, "Value": 2 } ] } ] } } ]""", transitions: "[]"),
          "curve 1 (Transform.LocalScale of the animated object): key 2 has 1 number(s) but key 1 has 3" },
        { Controller(states: """[ { "Name": "Closed", "Clip": { "Length": 1, "Events": [ { "Time": 1.5, "Operation": "Hit" } ] } } ]""", transitions: "[]"),
          "event 1 (\"Hit\") at 1.5 s lies outside the clip, which runs from 0 to 1 s" },
    };

    /// <summary>
    /// The message is checked from the outside in: scene, object, component and property, then the
    /// reason. That order lets a content author walk from the failed scene down to the faulty
    /// value.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadControllers))]
    public void a_controller_with_a_wrong_name_or_value_fails_the_scene_that_names_it_with_a_clear_error(string controller, string reason)
    {
        // Files leaves loading to the test, which needs the failed operation in hand; stages made
        // with Loaded are used without a load call.
        using var stage = AnimationStage.Files(controller, ("assets/anim/Hold.asset.json", HoldClip));

        var operation = stage.Engine.Load("Stage");

        Assert.False(operation.Succeeded);
        var error = operation.Error!;
        Assert.StartsWith("Scene \"Stage\" from ", error);
        Assert.Contains("object \"Door\": Animator: Controller: ", error);
        Assert.Contains(reason, error);
        // The error has to stay on one line and be reported exactly once, with the same text as
        // the operation's. The scene must not be findable afterwards, so a failed load leaves
        // nothing half registered under its name.
        Assert.DoesNotContain('\n', error);
        Assert.Equal([error], stage.Engine.Errors);
        Assert.Null(stage.Engine.Context.Scenes.GetSceneByName("Stage"));
    }

    /// <summary>
    /// Loads the same broken scene twice. If the refused controller were kept after the first
    /// attempt, the second could pick it up unchecked and succeed or fail differently.
    /// </summary>
    [Fact]
    public void the_error_names_the_controller_and_the_asset_database_does_not_keep_the_refused_controller()
    {
        // HasExitTime is set so that the transition is valid apart from its target; with neither
        // conditions nor an exit time it would break another rule as well.
        using var stage = AnimationStage.Files(
            Controller(transitions: """[ { "From": "Closed", "To": "Opne", "HasExitTime": true } ]"""),
            ("assets/anim/Hold.asset.json", HoldClip));

        var first = stage.Engine.Load("Stage");
        var second = stage.Engine.Load("Stage");

        Assert.Contains("animator controller \"anim/Door\": transition 1", first.Error);
        Assert.Equal(first.Error, second.Error);
        Assert.False(stage.Engine.Context.Assets.TryGetLoaded(AnimationStage.ControllerPath, out _));
    }

    /// <summary>
    /// Puts the settings into a clip asset that a single-state controller refers to, so the error
    /// has to travel from the clip through the controller to the scene. The rows mark the limits:
    /// Length must exceed 0, a curve needs at least one key, and a value is one number or a list of
    /// 2 or 3, so a list of 4 is refused just like a text.
    /// </summary>
    [Theory]
    [InlineData("""{ "Length": 0 }""", "animation clip \"anim/Bad\": Length must be more than 0 seconds")]
    [InlineData("""{ "Length": 1, "Curves": [ { "Component": "Transform", "Property": "LocalScale", "Keys": [] } ] }""", "curve 1 (Transform.LocalScale of the animated object): it has no keys")]
    [InlineData("""{ "Length": 1, "Curves": [ { "Component": "Transform", "Property": "LocalScale", "Keys": [ { "Time": 0, "Value": [1, 2, 3, 4] } ] } ] }""", "key 1: Value must be a number or a list of 2 or 3 numbers")]
    [InlineData("""{ "Length": 1, "Curves": [ { "Component": "Transform", "Property": "LocalScale", "Keys": [ { "Time": 0, "Value": "big" } ] } ] }""", "key 1: Value must be a number or a list of 2 or 3 numbers")]
    [InlineData("""{ "Length": 1, "Curves": [ { "Path": "Panel", "Keys": [ { "Time": 0, "Value": 1 } ] } ] }""", "needs both a Component and a Property")]
    [InlineData("""{ "Length": 1, "Events": [ { "Time": 0.5, "Operation": "Hit", "Argument": [1, 2] } ] }""", "an Argument is a text, a number, a flag or an asset")]
    public void a_clip_asset_with_a_wrong_value_fails_the_scene_with_a_clear_error(string settings, string reason)
    {
        using var stage = AnimationStage.Files(AnimationStage.SingleState("anim/Bad"),
            ("assets/anim/Bad.asset.json", $$"""{ "type": "AnimationClip", "settings": {{settings}} }"""));

        var operation = stage.Engine.Load("Stage");

        Assert.False(operation.Succeeded);
        Assert.Contains(reason, operation.Error);
        Assert.Contains("animation clip \"anim/Bad\"", operation.Error);
    }

    /// <summary>
    /// A clip inside the state has no file to be named after, so it takes the state's name and its
    /// AssetPath is empty rather than null. The panel is at x 5 as soon as the stage is loaded,
    /// which shows that such a clip also plays.
    /// </summary>
    [Fact]
    public void a_clip_written_in_place_takes_its_state_s_name()
    {
        using var stage = AnimationStage.Loaded(Controller(states: $$"""[ { "Name": "Closed", "Clip": {{AnimationStage.HoldPanelAt(5)}} } ]""", transitions: "[]"));

        var clip = stage.Animator.Controller!.States[0].Clip!;

        Assert.Equal("Closed", clip.Name);
        Assert.Equal(string.Empty, clip.AssetPath);
        Assert.Equal(5f, stage.Panel.AnchoredPosition.X);
    }

    /// <summary>
    /// A controller made in code does not pass through scene loading, so its fault comes to light
    /// when an animator uses it. The error then goes to the engine's list, prefixed with the
    /// animator's object.
    /// </summary>
    [Fact]
    public void a_controller_made_in_code_is_checked_when_an_animator_first_uses_it()
    {
        using var engine = Support.TestEngine.WithScene();
        var controller = engine.Context.Assets.Create<AnimatorController>("Made");
        // State, clip and default are valid, and HasExitTime satisfies the rule on conditions
        // below, so the missing target "Gone" is the single fault.
        controller.States.Add(new AnimatorState { Name = "Idle", Clip = new AnimationClip { Length = 1 } });
        controller.DefaultState = "Idle";
        controller.Transitions.Add(new AnimatorTransition { From = "Idle", To = "Gone", HasExitTime = true });
        var animator = engine.Create("Bare").AddComponent<Animator>();

        animator.Controller = controller;
        // Several frames are run on purpose: with three chances to complain, a single error proves
        // that the animator does not repeat its report each frame.
        engine.Host.RunFrames(3);

        var error = Assert.Single(engine.Errors);
        Assert.Contains("Animator on \"Bare\": animator controller \"Made\": transition 1", error);
        Assert.Contains("goes to \"Gone\"", error);
        // A refused controller is not played in part: even the valid default state "Idle" is not
        // entered.
        Assert.Null(animator.CurrentStateName);

        // The new controller reuses the same state objects without the bad transition. Assigning
        // it must clear the refusal, and one step is enough to enter "Idle". The error count stays
        // at one, so the recovery reports nothing further.
        var repaired = engine.Context.Assets.Create<AnimatorController>("Repaired");
        repaired.States.AddRange(controller.States);
        repaired.DefaultState = "Idle";
        animator.Controller = repaired;
        engine.Host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Single(engine.Errors);
    }
}
