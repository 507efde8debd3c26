/*
 * Checks the values a clip writes at given frames and how curves that cannot be bound are
 * reported. Each test wraps its clip in a one-state controller through Stage, runs to a frame and
 * compares members of the door or its children with values worked out by hand at frame/60 seconds.
 * Numbers and vectors are blended between keys, while ints, bools and the active flag keep the
 * last key reached.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class ClipSamplingTests
{
    /// <summary>
    /// LOOP is a placeholder that has to be replaced before the text is valid JSON. The panel's
    /// keys are out of time order on purpose, so sampling has to work by time and not by position
    /// in the list.
    /// </summary>
    private const string Slide = """
        { "type": "AnimationClip", "settings": {
            "Length": 1, "Loop": LOOP,
            "Curves": [
                { "Path": "Panel", "Component": "RectTransform", "Property": "AnchoredPosition",
                  "Keys": [ { "Time": 0.5, "Value": [100, 50] }, { "Time": 0, "Value": [0, 0] }, { "Time": 1, "Value": [100, -50] } ] },
                { "Path": "Panel/Knob", "Component": "Transform", "Property": "LocalScale",
                  "Keys": [ { "Time": 0, "Value": [1, 1, 1] }, { "Time": 1, "Value": [3, 3, 3] } ] } ] } }
        """;

    /// <summary>
    /// A curve without a Path drives the door itself. The members cover a public field of each
    /// kind, a private serialized field and a property with a setter. The last key of the active
    /// flag is 0.7, to show that a value other than 1 can switch the object on.
    /// </summary>
    private const string Members = """
        { "type": "AnimationClip", "settings": {
            "Length": 1,
            "Curves": [
                { "Component": "AnimationProbe", "Property": "Alpha", "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 1 } ] },
                { "Component": "AnimationProbe", "Property": "Step", "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 0.5, "Value": 4 }, { "Time": 1, "Value": 8 } ] },
                { "Component": "AnimationProbe", "Property": "Lit", "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 0.5, "Value": 1 } ] },
                { "Component": "AnimationProbe", "Property": "m_Offset", "Keys": [ { "Time": 0, "Value": [0, 0] }, { "Time": 1, "Value": [10, 20] } ] },
                { "Component": "AnimationProbe", "Property": "Glow", "Keys": [ { "Time": 0, "Value": 2 }, { "Time": 1, "Value": 4 } ] },
                { "Path": "Light", "Component": "GameObject", "Property": "Active",
                  "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 0.5, "Value": 0 }, { "Time": 0.75, "Value": 0.7 } ] } ] } }
        """;

    private static AnimationStage Stage(string clip) =>
        AnimationStage.Loaded(AnimationStage.SingleState("anim/Clip"), ("assets/anim/Clip.asset.json", clip));

    /// <summary>
    /// At frame 15 the time is 0.25 s, halfway from (0, 0) to (100, 50), which gives (50, 25), and
    /// a quarter of the way from scale 1 to 3, which gives 1.5. Without looping, frame 90 repeats
    /// the values of frame 60; with looping, frame 75 repeats frame 15 and frame 105 stands at 0.75
    /// s.
    /// </summary>
    [Theory]
    [InlineData(false, 15, 50f, 25f, 1.5f)]
    [InlineData(false, 30, 100f, 50f, 2f)]
    [InlineData(false, 45, 100f, 0f, 2.5f)]
    [InlineData(false, 60, 100f, -50f, 3f)]
    [InlineData(false, 90, 100f, -50f, 3f)]
    [InlineData(true, 15, 50f, 25f, 1.5f)]
    [InlineData(true, 75, 50f, 25f, 1.5f)]
    [InlineData(true, 105, 100f, 0f, 2.5f)]
    public void a_clip_moves_a_child_and_scales_a_grandchild_at_known_frames(bool loop, int frame, float x, float y, float scale)
    {
        using var stage = Stage(Slide.Replace("LOOP", loop ? "true" : "false"));

        stage.RunTo(frame);

        AnimationStage.Near(new Vector2(x, y), stage.Panel.AnchoredPosition);
        AnimationStage.Near(new Vector3(scale), stage.Knob.LocalScale);
        Assert.Empty(stage.Engine.Errors);
    }

    /// <summary>
    /// Frames 29 and 30, and 44 and 45, lie on either side of a key. At frame 29 a blended Step
    /// would be near 3.9 but it must still read 0, while Glow is already 2 + 2 × 29/60 = 2.9667.
    /// </summary>
    [Theory]
    [InlineData(15, 0.25f, 0, false, 2.5f, 5f, 2.5f, true)]
    [InlineData(29, 0.4833f, 0, false, 4.8333f, 9.6667f, 2.9667f, true)]
    [InlineData(30, 0.5f, 4, true, 5f, 10f, 3f, false)]
    [InlineData(44, 0.7333f, 4, true, 7.3333f, 14.6667f, 3.4667f, false)]
    [InlineData(45, 0.75f, 4, true, 7.5f, 15f, 3.5f, true)]
    [InlineData(60, 1f, 8, true, 10f, 20f, 4f, true)]
    public void floats_and_vectors_interpolate_while_ints_flags_and_the_active_flag_step(
        int frame, float alpha, int step, bool lit, float offsetX, float offsetY, float glow, bool lightActive)
    {
        using var stage = Stage(Members);

        stage.RunTo(frame);

        Assert.Equal(alpha, stage.Probe.Alpha, 3);
        Assert.Equal(step, stage.Probe.Step);
        Assert.Equal(lit, stage.Probe.Lit);
        // The clip writes the private field m_Offset; Offset is the way the test can read it.
        AnimationStage.Near(new Vector2(offsetX, offsetY), stage.Probe.Offset);
        Assert.Equal(glow, stage.Probe.Glow, 3);
        Assert.Equal(lightActive, stage.Light.ActiveSelf);
        Assert.Empty(stage.Engine.Errors);
    }

    [Fact]
    public void the_active_flag_curve_runs_the_hooks_of_the_object_it_switches()
    {
        using var stage = Stage(Members);
        // The probe is fetched once, while "Light" is still active, and the same instance is
        // followed through the switch off and on.
        var light = stage.Light.GetComponent<AnimationProbe>()!;

        stage.RunTo(29);
        Assert.True(light.IsActiveAndEnabled);
        stage.RunTo(30);
        Assert.False(light.IsActiveAndEnabled);
        stage.RunTo(45);
        Assert.True(light.IsActiveAndEnabled);
    }

    /// <summary>
    /// Each row fails at another point of binding: the path, the component type, the component on
    /// that object, the member, its type or the count of numbers per key. "Panel/Knob/Tip" shows
    /// that a path whose first parts exist is still refused as a whole. Offset fails because it has
    /// no setter, although the field behind it can be animated.
    /// </summary>
    [Theory]
    [InlineData("""{ "Path": "Ghost", "Component": "Transform", "Property": "LocalScale", "Keys": [ { "Time": 0, "Value": [2, 2, 2] } ] }""", "\"Door\" has no child \"Ghost\"")]
    [InlineData("""{ "Path": "Panel/Knob/Tip", "Component": "Transform", "Property": "LocalScale", "Keys": [ { "Time": 0, "Value": [2, 2, 2] } ] }""", "\"Door\" has no child \"Panel/Knob/Tip\"")]
    [InlineData("""{ "Path": "Panel", "Component": "Fader", "Property": "Alpha", "Keys": [ { "Time": 0, "Value": 1 } ] }""", "unknown type \"Fader\"")]
    [InlineData("""{ "Path": "Panel", "Component": "AnimationProbe", "Property": "Alpha", "Keys": [ { "Time": 0, "Value": 1 } ] }""", "\"Panel\" has no AnimationProbe")]
    [InlineData("""{ "Path": "Light", "Component": "RectTransform", "Property": "SizeDelta", "Keys": [ { "Time": 0, "Value": [1, 1] } ] }""", "\"Light\" has no RectTransform")]
    [InlineData("""{ "Component": "Transform", "Property": "LocalRotation", "Keys": [ { "Time": 0, "Value": [0, 90, 0] } ] }""", "no animatable member \"LocalRotation\"")]
    [InlineData("""{ "Component": "AnimationProbe", "Property": "Caption", "Keys": [ { "Time": 0, "Value": 1 } ] }""", "Caption is a String, which cannot be animated")]
    [InlineData("""{ "Component": "AnimationProbe", "Property": "Offset", "Keys": [ { "Time": 0, "Value": [1, 1] } ] }""", "no animatable member \"Offset\"")]
    [InlineData("""{ "Path": "Panel", "Component": "RectTransform", "Property": "SizeDelta", "Keys": [ { "Time": 0, "Value": [1, 1, 1] } ] }""", "its keys have 3 number(s) but SizeDelta is a Vector2")]
    public void a_curve_that_does_not_bind_is_logged_once_and_the_other_curves_play(string badCurve, string reason)
    {
        // The bad curve comes first, so the good one plays only if binding carries on after a
        // failure. It also fixes the number in the message, which counts from 1.
        var clip = $$"""
            { "type": "AnimationClip", "settings": { "Length": 1, "Loop": true, "Curves": [
                {{badCurve}},
                { "Path": "Panel", "Component": "RectTransform", "Property": "AnchoredPosition",
                  "Keys": [ { "Time": 0, "Value": [0, 0] }, { "Time": 1, "Value": [60, 0] } ] } ] } }
            """;
        using var stage = Stage(clip);

        // 150 frames are two full loops and a half, enough to show that the error is not logged
        // again on each loop.
        stage.RunTo(150);

        var error = Assert.Single(stage.Engine.Errors);
        Assert.Contains("Animator on \"Door\"", error);
        Assert.Contains("animation clip \"anim/Clip\", curve 1", error);
        Assert.Contains(reason, error);
        // At 2.5 s the clip is 0.5 s into its third loop, halfway from 0 to 60.
        AnimationStage.Near(new Vector2(30, 0), stage.Panel.AnchoredPosition);
    }
}
