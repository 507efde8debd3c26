/*
 * Checks the parameter side of the animator: stable ids, defaults, access by name or by id, and
 * the warnings for wrong calls. The stage tests load one controller with a parameter of each of
 * four kinds and then call the animator directly, without running further frames. Wrong calls are
 * judged twice, by the warnings in the log sink and by the parameters or state staying as they
 * were.
 */
using Engine.Animation;
using Engine.Logging;

namespace Engine.Tests.Animation;

public class AnimatorParameterTests
{
    /// <summary>
    /// There is one state and no transition, so nothing consumes the trigger or reacts to a value;
    /// what a test reads back is what the calls left. The defaults differ from false and zero
    /// except for the trigger, which has none.
    /// </summary>
    private const string Controller = """
        { "type": "AnimatorController", "settings": {
            "Parameters": [
                { "Name": "Open", "Type": "Bool", "Default": true },
                { "Name": "Knock", "Type": "Trigger" },
                { "Name": "Level", "Type": "Int", "Default": 2 },
                { "Name": "Heat", "Type": "Float", "Default": 0.25 } ],
            "States": [ { "Name": "Idle", "Clip": { "Length": 1, "Loop": true } } ],
            "DefaultState": "Idle" } }
        """;

    /// <summary>
    /// The expected ids are written out because string.GetHashCode may differ between processes in
    /// .NET and could not pass this. "Größe" pins the result for letters outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("foobar", -1080231576)]
    [InlineData("Open", 1401622761)]
    [InlineData("Speed", 174817312)]
    [InlineData("Größe", 1219707514)]
    public void string_to_hash_gives_the_same_id_in_every_run(string name, int expected)
    {
        Assert.Equal(expected, Animator.StringToHash(name));
    }

    [Fact]
    public void parameters_start_at_their_defaults()
    {
        using var stage = AnimationStage.Loaded(Controller);
        var animator = stage.Animator;

        Assert.True(animator.GetBool("Open"));
        // A trigger can be read through GetBool, although setting it through SetBool is refused.
        Assert.False(animator.GetBool("Knock"));
        Assert.Equal(2, animator.GetInteger("Level"));
        Assert.Equal(0.25f, animator.GetFloat("Heat"));
    }

    [Fact]
    public void setting_by_id_is_setting_by_name()
    {
        using var stage = AnimationStage.Loaded(Controller);
        var animator = stage.Animator;

        animator.SetBool(Animator.StringToHash("Open"), false);
        animator.SetInteger(Animator.StringToHash("Level"), 9);
        animator.SetFloat(Animator.StringToHash("Heat"), 1.5f);
        animator.SetTrigger(Animator.StringToHash("Knock"));

        Assert.False(animator.GetBool("Open"));
        Assert.Equal(9, animator.GetInteger("Level"));
        Assert.Equal(1.5f, animator.GetFloat("Heat"));
        Assert.True(animator.GetBool("Knock"));

        // The second half swaps the directions, writing by name and reading by id, so both routes
        // must reach the same stored value.
        animator.SetInteger("Level", 4);
        animator.ResetTrigger(Animator.StringToHash("Knock"));
        Assert.Equal(4, animator.GetInteger(Animator.StringToHash("Level")));
        Assert.False(animator.GetBool(Animator.StringToHash("Knock")));
        // Reading the trigger with GetBool must not count as a call of the wrong kind.
        Assert.Empty(stage.Engine.Sink.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void an_unknown_parameter_is_warned_about_once_per_name_and_changes_nothing()
    {
        using var stage = AnimationStage.Loaded(Controller);
        var animator = stage.Animator;

        // Three setters and a getter of differing kinds share the misspelt name and still give one
        // warning, so the warning is remembered per name and not per operation. The getter answers
        // false.
        animator.SetBool("Opne", true);
        animator.SetBool("Opne", false);
        animator.SetFloat("Opne", 3);
        Assert.False(animator.GetBool("Opne"));
        animator.SetTrigger(Animator.StringToHash("Knok"));
        animator.SetTrigger(Animator.StringToHash("Knok"));

        var warnings = stage.Engine.Sink.MessagesAt(LogLevel.Warning);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Animator on \"Door\" has no parameter \"Opne\"", warnings[0]);
        Assert.Contains("animator controller \"anim/Door\"", warnings[0]);
        // An id cannot be turned back into a name, so this warning shows the number instead.
        Assert.Contains($"Animator on \"Door\" has no parameter with id {Animator.StringToHash("Knok")}", warnings[1]);
        Assert.True(animator.GetBool("Open"));
        Assert.False(animator.GetBool("Knock"));
    }

    [Fact]
    public void a_call_of_the_wrong_kind_is_warned_about_and_changes_nothing()
    {
        using var stage = AnimationStage.Loaded(Controller);
        var animator = stage.Animator;

        // The arguments are picked so that a converted value would show: 0 would turn "Open" from
        // true to false, and true would raise "Knock".
        animator.SetFloat("Open", 0);
        animator.SetTrigger("Level");
        animator.SetBool("Knock", true);

        var warnings = stage.Engine.Sink.MessagesAt(LogLevel.Warning);
        // The whole messages are compared, in call order, which also pins the article before the
        // kind, "a Bool" but "an Int".
        Assert.Equal(
            [
                "Animator on \"Door\": parameter \"Open\" is a Bool, not a Float, so SetFloat does nothing.",
                "Animator on \"Door\": parameter \"Level\" is an Int, not a Trigger, so SetTrigger does nothing.",
                "Animator on \"Door\": parameter \"Knock\" is a Trigger, not a Bool, so SetBool does nothing.",
            ],
            warnings);
        Assert.True(animator.GetBool("Open"));
        Assert.Equal(2, animator.GetInteger("Level"));
        Assert.False(animator.GetBool("Knock"));
    }

    [Fact]
    public void playing_an_unknown_state_is_warned_about_once_and_keeps_the_current_state()
    {
        using var stage = AnimationStage.Loaded(Controller);

        // The name is repeated to show that the second failed Play adds no warning.
        stage.Animator.Play("Dance");
        stage.Animator.Play("Dance");

        var warning = Assert.Single(stage.Engine.Sink.MessagesAt(LogLevel.Warning));
        Assert.Contains("Animator on \"Door\" has no state \"Dance\"", warning);
        Assert.Equal("Idle", stage.Animator.CurrentStateName);
    }
}
