/*
 * Tests how an animator moves between states: by conditions, triggers, exit times, transitions
 * from Any, crossfades and direct Play calls. Controller wraps a transition list in a fixed set of
 * parameters and states, and each state puts the panel at its own x, so a position shows which
 * state is being applied. Tests set parameters on the stage's animator, advance the host, then
 * compare state names and positions. Time is counted in frames, and the expected numbers rest on
 * 60 frames to a second. A change to the frame step or to a clip length therefore moves many of
 * them.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class TransitionTests
{
    /// <summary>
    /// States hold the panel at a distinct x: Closed 0, Opened 100, Knocked 50 (a half-second clip), Alarm 300.
    /// Opened also scales the knob to 3, which no other state animates.
    /// </summary>
    private static string Controller(string transitions, float openDuration = 0) => $$"""
        { "type": "AnimatorController", "settings": {
            "Parameters": [
                { "Name": "Open", "Type": "Bool" },
                { "Name": "Knock", "Type": "Trigger" },
                { "Name": "Level", "Type": "Int", "Default": 1 },
                { "Name": "Heat", "Type": "Float", "Default": 0.5 } ],
            "States": [
                { "Name": "Closed", "Clip": {{AnimationStage.HoldPanelAt(0)}} },
                { "Name": "Opened", "Clip": { "Length": 1, "Loop": true, "Curves": [
                    { "Path": "Panel", "Component": "RectTransform", "Property": "AnchoredPosition", "Keys": [ { "Time": 0, "Value": [100, 0] } ] },
                    { "Path": "Panel/Knob", "Component": "Transform", "Property": "LocalScale", "Keys": [ { "Time": 0, "Value": [3, 3, 3] } ] } ] } },
                { "Name": "Knocked", "Clip": { "Length": 0.5, "Curves": [
                    { "Path": "Panel", "Component": "RectTransform", "Property": "AnchoredPosition", "Keys": [ { "Time": 0, "Value": [50, 0] } ] } ] } },
                { "Name": "Alarm", "Clip": {{AnimationStage.HoldPanelAt(300)}} } ],
            "DefaultState": "Closed",
            "Transitions": [ {{transitions.Replace("DURATION", openDuration.ToString(System.Globalization.CultureInfo.InvariantCulture))}} ] } }
        """;

    /// <summary>
    /// DURATION is a placeholder that Controller replaces with openDuration, so this text is not
    /// valid JSON until it has passed through there. Only the way to Opened can crossfade; the way
    /// back sets no Duration.
    /// </summary>
    private const string OpenClose = """
        { "From": "Closed", "To": "Opened", "Duration": DURATION, "Conditions": [ { "Parameter": "Open", "Mode": "If" } ] },
        { "From": "Opened", "To": "Closed", "Conditions": [ { "Parameter": "Open", "Mode": "IfNot" } ] }
        """;

    /// <summary>
    /// The way back has no condition. It waits for one full pass of the Knocked clip, 0.5 s or 30
    /// frames.
    /// </summary>
    private const string KnockOnce = """
        { "From": "Closed", "To": "Knocked", "Conditions": [ { "Parameter": "Knock", "Mode": "If" } ] },
        { "From": "Knocked", "To": "Closed", "HasExitTime": true, "ExitTime": 1 }
        """;

    /// <summary>
    /// Setting a parameter does not move the animator by itself; the next step evaluates the
    /// transitions. That same step also applies the new state's values, so there is no frame in
    /// which the name says Opened and the panel still stands at 0.
    /// </summary>
    [Fact]
    public void a_bool_moves_between_states_in_the_frame_after_it_is_set_and_shows_the_new_state_at_once()
    {
        using var stage = AnimationStage.Loaded(Controller(OpenClose));
        stage.RunTo(10);
        Assert.Equal("Closed", stage.Animator.CurrentStateName);

        stage.Animator.SetBool("Open", true);
        Assert.Equal("Closed", stage.Animator.CurrentStateName);
        stage.Engine.Host.Step();
        Assert.Equal("Opened", stage.Animator.CurrentStateName);
        AnimationStage.Near(new Vector2(100, 0), stage.Panel.AnchoredPosition);

        stage.RunTo(40);
        Assert.Equal("Opened", stage.Animator.CurrentStateName);
        stage.Animator.SetBool("Open", false);
        stage.Engine.Host.Step();
        Assert.Equal("Closed", stage.Animator.CurrentStateName);
        AnimationStage.Near(Vector2.Zero, stage.Panel.AnchoredPosition);
    }

    /// <summary>
    /// Runs far longer than one knock takes. A trigger left set would send the animator back to
    /// Knocked after its return to Closed, well within the 120 frames.
    /// </summary>
    [Fact]
    public void a_trigger_is_consumed_by_the_transition_that_uses_it()
    {
        using var stage = AnimationStage.Loaded(Controller(KnockOnce));
        stage.Animator.SetTrigger("Knock");
        // GetBool also reads triggers, which is how the test sees the trigger pending here and
        // spent at the end.
        Assert.True(stage.Animator.GetBool("Knock"));

        var states = new List<string>();
        for (var i = 0; i < 120; i++)
        {
            stage.Engine.Host.Step();
            states.Add(stage.Animator.CurrentStateName!);
        }

        Assert.False(stage.Animator.GetBool("Knock"));
        // Keeps a name only where it differs from the frame before, so 30 times "Knocked" followed
        // by 90 times "Closed" shrinks to two entries. A second knock would add more.
        Assert.Equal(["Knocked", "Closed"], states.Where((s, i) => i == 0 || states[i - 1] != s));
        Assert.Equal(30, states.Count(s => s == "Knocked"));
    }

    /// <summary>
    /// ResetTrigger comes before any frame is run, so the pending trigger is withdrawn before a
    /// transition can see it.
    /// </summary>
    [Fact]
    public void a_reset_trigger_takes_no_transition()
    {
        using var stage = AnimationStage.Loaded(Controller(KnockOnce));
        stage.Animator.SetTrigger("Knock");
        stage.Animator.ResetTrigger("Knock");

        stage.RunTo(20);

        Assert.Equal("Closed", stage.Animator.CurrentStateName);
    }

    /// <summary>
    /// Exit time is measured in lengths of the state's clip, not in seconds. The Closed clip takes
    /// 60 frames, so 0.5 falls on frame 30 and 1 on frame 60. A value above 1 counts on through
    /// further passes: 2 is frame 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(2f, 120)]
    public void an_exit_time_transition_is_taken_in_the_frame_the_state_reaches_it(float exitTime, int expectedFrame)
    {
        var transition = $$"""{ "From": "Closed", "To": "Opened", "HasExitTime": true, "ExitTime": {{exitTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }""";
        using var stage = AnimationStage.Loaded(Controller(transition));

        // RunTo takes a frame number, not a number of frames to add. Checking the frame before as
        // well pins the change to one exact frame, so being early fails just as being late does.
        stage.RunTo(expectedFrame - 1);
        Assert.Equal("Closed", stage.Animator.CurrentStateName);
        stage.RunTo(expectedFrame);
        Assert.Equal("Opened", stage.Animator.CurrentStateName);
    }

    /// <summary>
    /// Conditions and exit time must both be met. Open is true from the start, yet the transition
    /// waits until frame 30, half of the 60-frame clip.
    /// </summary>
    [Fact]
    public void an_exit_time_holds_a_transition_back_until_it_is_reached_even_when_the_conditions_hold()
    {
        var transition = """{ "From": "Closed", "To": "Opened", "HasExitTime": true, "ExitTime": 0.5, "Conditions": [ { "Parameter": "Open", "Mode": "If" } ] }""";
        using var stage = AnimationStage.Loaded(Controller(transition));
        stage.Animator.SetBool("Open", true);

        stage.RunTo(29);
        Assert.Equal("Closed", stage.Animator.CurrentStateName);
        stage.RunTo(30);
        Assert.Equal("Opened", stage.Animator.CurrentStateName);
    }

    [Fact]
    public void an_any_transition_is_taken_from_every_state_before_the_current_state_s_own_and_does_not_restart_its_target()
    {
        // The added text starts with a comma because it continues the list in OpenClose. The Any
        // transition thus stands last, so it cannot win merely by its place in the list.
        var transitions = OpenClose + """
            , { "From": "Any", "To": "Alarm", "Conditions": [ { "Parameter": "Level", "Mode": "Greater", "Threshold": 2 } ] }
            """;
        using var stage = AnimationStage.Loaded(Controller(transitions));

        // Both transitions out of Closed are now open in the same frame: Open allows Opened, and
        // Level 3 exceeds the threshold 2. Landing in Alarm shows that Any is tried first.
        stage.Animator.SetBool("Open", true);
        stage.Animator.SetInteger("Level", 3);
        stage.Engine.Host.Step();
        Assert.Equal("Alarm", stage.Animator.CurrentStateName);
        AnimationStage.Near(new Vector2(300, 0), stage.Panel.AnchoredPosition);

        // Level stays at 3, so the Any condition holds all this time. A normalized time of 0.5
        // after 30 of 60 frames shows that Alarm ran on; being re-entered each frame would have
        // kept it near 0.
        stage.RunTo(stage.Frame + 30);
        Assert.Equal("Alarm", stage.Animator.CurrentStateName);
        Assert.Equal(0.5f, stage.Animator.NormalizedTime, 3);

        stage.Animator.SetInteger("Level", 0);
        // Starts again from Opened to show that Any applies there too, not just in the default
        // state. Open is still true, so Opened has no transition of its own to take.
        stage.Animator.Play("Opened");
        stage.Animator.SetInteger("Level", 5);
        stage.Engine.Host.Step();
        Assert.Equal("Alarm", stage.Animator.CurrentStateName);
    }

    /// <summary>
    /// Heat keeps its default of 0.5. The rows with threshold 0.5 show that Greater and Less are
    /// strict: an equal value takes neither.
    /// </summary>
    [Theory]
    [InlineData("Greater", 0.4f, true)]
    [InlineData("Greater", 0.5f, false)]
    [InlineData("Less", 0.6f, true)]
    [InlineData("Less", 0.5f, false)]
    public void float_conditions_compare_with_the_threshold(string mode, float threshold, bool taken)
    {
        var transition = $$"""{ "From": "Closed", "To": "Opened", "Conditions": [ { "Parameter": "Heat", "Mode": "{{mode}}", "Threshold": {{threshold.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } ] }""";
        using var stage = AnimationStage.Loaded(Controller(transition));

        // No step is run here, so the first evaluation of the transitions has to be over by the
        // time Loaded returns.
        Assert.Equal(taken ? "Opened" : "Closed", stage.Animator.CurrentStateName);
    }

    /// <summary>
    /// Level keeps its default of 1, so Equals passes for threshold 1 and NotEqual for threshold 2.
    /// </summary>
    [Theory]
    [InlineData("Equals", 1, true)]
    [InlineData("Equals", 2, false)]
    [InlineData("NotEqual", 2, true)]
    [InlineData("NotEqual", 1, false)]
    public void int_conditions_compare_with_the_threshold(string mode, int threshold, bool taken)
    {
        var transition = $$"""{ "From": "Closed", "To": "Opened", "Conditions": [ { "Parameter": "Level", "Mode": "{{mode}}", "Threshold": {{threshold}} } ] }""";
        using var stage = AnimationStage.Loaded(Controller(transition));

        Assert.Equal(taken ? "Opened" : "Closed", stage.Animator.CurrentStateName);
    }

    /// <summary>
    /// Follows a 0.5 s crossfade, 30 frames, at its start, middle and end. While it runs, the
    /// outgoing state remains the current one and the incoming state is reported as the next.
    /// </summary>
    [Fact]
    public void a_crossfade_interpolates_every_animated_value_from_the_outgoing_to_the_incoming_state()
    {
        using var stage = AnimationStage.Loaded(Controller(OpenClose, openDuration: 0.5f));
        stage.Animator.SetBool("Open", true);
        stage.Engine.Host.Step();
        Assert.True(stage.Animator.IsInTransition);
        Assert.Equal("Closed", stage.Animator.CurrentStateName);
        Assert.Equal("Opened", stage.Animator.NextStateName);

        // Fifteen frames are half of the crossfade: the panel is midway between 0 and 100, at 50,
        // and the knob midway between 1 and 3, at 2.
        stage.Engine.Host.RunFrames(15);
        Assert.True(stage.Animator.IsInTransition);
        AnimationStage.Near(new Vector2(50, 0), stage.Panel.AnchoredPosition);

        // The knob only scales in the incoming state: it fades from the scale it had when the crossfade began.
        AnimationStage.Near(new Vector3(2), stage.Knob.LocalScale);

        stage.Engine.Host.RunFrames(15);
        Assert.False(stage.Animator.IsInTransition);
        Assert.Equal("Opened", stage.Animator.CurrentStateName);
        AnimationStage.Near(new Vector2(100, 0), stage.Panel.AnchoredPosition);
        AnimationStage.Near(new Vector3(3), stage.Knob.LocalScale);
    }

    /// <summary>
    /// Play takes effect within the call: no step follows it, yet name, time and panel position
    /// already belong to Knocked. The target is neither side of the running crossfade, so x 50 with
    /// no transition left shows that the blend was dropped.
    /// </summary>
    [Fact]
    public void play_jumps_to_a_state_at_time_zero_and_ends_a_crossfade()
    {
        using var stage = AnimationStage.Loaded(Controller(OpenClose, openDuration: 0.5f));
        stage.Animator.SetBool("Open", true);
        stage.Engine.Host.RunFrames(5);

        stage.Animator.Play("Knocked");

        Assert.False(stage.Animator.IsInTransition);
        Assert.Equal("Knocked", stage.Animator.CurrentStateName);
        Assert.Equal(0f, stage.Animator.NormalizedTime);
        AnimationStage.Near(new Vector2(50, 0), stage.Panel.AnchoredPosition);
    }
}
