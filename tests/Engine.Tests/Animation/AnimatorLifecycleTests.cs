/*
 * Checks what an animator keeps and what it forgets when it is disabled, deactivated, cloned or
 * left without a controller. The tests share a two-state controller in which the bool "Open" leads
 * from Closed to Opened, and a stage whose scene sets KeepStateOnDisable. Each stage test sets
 * parameters right after loading, runs to a chosen frame and reads the state back from the
 * animator and from the position of the panel.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Logging;

namespace Engine.Tests.Animation;

public class AnimatorLifecycleTests
{
    /// <summary>
    /// Closed holds the panel at x = 0 and Opened moves it from 100 to 300 in two seconds, so the
    /// position alone tells the state and the time spent in it: x = 200 means one second in Opened.
    /// </summary>
    private static string Controller(bool keep) => $$"""
        { "type": "AnimatorController", "settings": {
            "Parameters": [ { "Name": "Open", "Type": "Bool" }, { "Name": "Level", "Type": "Int", "Default": 1 } ],
            "States": [
                { "Name": "Closed", "Clip": {{AnimationStage.HoldPanelAt(0)}} },
                { "Name": "Opened", "Clip": { "Length": 2, "Curves": [
                    { "Path": "Panel", "Component": "RectTransform", "Property": "AnchoredPosition",
                      "Keys": [ { "Time": 0, "Value": [100, 0] }, { "Time": 2, "Value": [300, 0] } ] } ] } } ],
            "DefaultState": "Closed",
            "Transitions": [ { "From": "Closed", "To": "Opened", "Conditions": [ { "Parameter": "Open", "Mode": "If" } ] } ] } }
        """;

    private static AnimationStage Stage(bool keep)
    {
        // The searched text has to match SceneJson exactly; otherwise Replace changes nothing and
        // the setting never reaches the animator.
        var scene = AnimationStage.SceneJson.Replace("""{ "asset": "anim/Door" }""", $$"""{ "asset": "anim/Door" }, "KeepStateOnDisable": {{(keep ? "true" : "false")}}""");
        // Files already lists the default scene under this path, so the changed scene counts on
        // the later entry winning.
        var stage = AnimationStage.Files(Controller(keep), ("scenes/Stage.scene.json", scene));
        stage.Engine.LoadOk("Stage");
        return stage;
    }

    [Fact]
    public void disabling_resets_the_state_its_time_and_the_parameters_by_default()
    {
        using var stage = Stage(keep: false);
        Assert.False(stage.Animator.KeepStateOnDisable);
        stage.Animator.SetBool("Open", true);
        stage.Animator.SetInteger("Level", 5);
        stage.RunTo(61);
        Assert.Equal("Opened", stage.Animator.CurrentStateName);

        stage.Animator.Enabled = false;
        stage.RunTo(70);
        stage.Animator.Enabled = true;

        Assert.Equal("Closed", stage.Animator.CurrentStateName);
        Assert.Equal(0f, stage.Animator.NormalizedTime);
        Assert.False(stage.Animator.GetBool("Open"));
        Assert.Equal(1, stage.Animator.GetInteger("Level"));
        // The animator reports the reset before a frame runs, but the panel still needs one step
        // for Closed to write x = 0 over what Opened left there.
        stage.Engine.Host.Step();
        AnimationStage.Near(Vector2.Zero, stage.Panel.AnchoredPosition);
    }

    [Fact]
    public void with_keep_state_on_disable_it_goes_on_where_it_stopped()
    {
        using var stage = Stage(keep: true);
        stage.Animator.SetBool("Open", true);
        stage.Animator.SetInteger("Level", 5);
        stage.RunTo(61);
        var stoppedAt = stage.Animator.NormalizedTime;
        var panel = stage.Panel;

        stage.Door.SetActive(false);
        stage.RunTo(100);
        // Frame 2 sees the bool and enters Opened at time 0, then frames 3 to 61 add 59/60 s,
        // which is 59/120 of the clip. The panel stays at x = 198.33 while the door is inactive.
        AnimationStage.Near(new Vector2(100 + (200 * 59f / 120f), 0), panel.AnchoredPosition);
        stage.Door.SetActive(true);
        stage.Engine.Host.Step();

        Assert.Equal("Opened", stage.Animator.CurrentStateName);
        // One frame is 1/120 of a two-second clip, so 59/120 becomes 60/120 and the panel reaches
        // x = 200.
        Assert.Equal(stoppedAt + (1f / 120f), stage.Animator.NormalizedTime, 4);
        Assert.True(stage.Animator.GetBool("Open"));
        Assert.Equal(5, stage.Animator.GetInteger("Level"));
        AnimationStage.Near(new Vector2(200, 0), panel.AnchoredPosition);
    }

    [Fact]
    public void a_cloned_animator_drives_its_own_copy_of_the_tree_from_the_default_state()
    {
        using var stage = Stage(keep: false);
        stage.Animator.SetBool("Open", true);
        stage.RunTo(10);

        var clone = stage.Engine.Context.Instantiate(stage.Door);
        stage.RunTo(40);

        var clonePanel = clone.Transform.Find("Panel")!.GameObject.RectTransform!;
        // "Open" was true on the source when it was copied, so Closed shows that the clone began
        // with default parameters as well.
        Assert.Equal("Closed", clone.GetComponent<Animator>()!.CurrentStateName);
        AnimationStage.Near(Vector2.Zero, clonePanel.AnchoredPosition);
        Assert.Equal("Opened", stage.Animator.CurrentStateName);
        AnimationStage.Near(new Vector2(100 + (200 * 38f / 120f), 0), stage.Panel.AnchoredPosition);
    }

    [Fact]
    public void an_animator_without_a_controller_does_nothing_and_says_so_when_used()
    {
        using var engine = Support.TestEngine.WithScene();
        var go = engine.Create("Bare");
        var animator = go.AddComponent<Animator>();
        engine.Host.RunFrames(3);

        animator.SetBool("Open", true);

        Assert.Null(animator.CurrentStateName);
        Assert.Empty(engine.Errors);
        Assert.Contains("(it has no usable controller)", Assert.Single(engine.Sink.MessagesAt(LogLevel.Warning)));
    }
}
