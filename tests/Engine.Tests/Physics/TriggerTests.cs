/*
 * Covers trigger volumes, value curves and notices of changed rectangle sizes. ContactRecorder
 * writes each callback it gets to the log behind TestEngine.JournalPrefix, and the tests read
 * those lines back from engine.Journal, which checks their order and number as well as their text.
 * The contact and resize tests advance the host so that callbacks can arrive, while Touches and
 * Evaluate are asked directly.
 */
using System.Numerics;
using Engine.Curves;
using Engine.Objects;
using Engine.Physics;
using Engine.Registry;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Physics;

/// <summary>
/// The scene text in the last test refers to this type by its name, so the two must change
/// together.
/// </summary>
[ContentType]
public sealed class ContactRecorder : Behaviour, ITriggerHandler, IRectDimensionsListener
{
    public void OnTriggerEnter(TriggerVolume other) => Log.Info(TestEngine.JournalPrefix + Name + " touches " + other.Name);

    public void OnTriggerExit(TriggerVolume other) => Log.Info(TestEngine.JournalPrefix + Name + " leaves " + other.Name);

    public void OnRectTransformDimensionsChange() => Log.Info(TestEngine.JournalPrefix + Name + " resized to " + GameObject.RectTransform!.Rect.Size);
}

public class TriggerTests
{
    [Fact]
    public void volumes_tell_both_objects_once_when_they_start_and_stop_touching()
    {
        using var engine = TestEngine.WithScene();
        var a = engine.Create("A");
        a.AddComponent<TriggerVolume>();
        a.AddComponent<ContactRecorder>();
        var b = engine.Create("B");
        b.Transform.LocalPosition = new Vector3(5, 0, 0);
        b.AddComponent<TriggerVolume>();
        b.AddComponent<ContactRecorder>();
        // A frame with the volumes 5 apart, so the contact that follows is a change and not the
        // starting state.
        engine.Host.Step();

        b.Transform.LocalPosition = new Vector3(0.9f, 0, 0);
        // Three frames in contact must still give one message for each object.
        engine.Host.RunFrames(3);
        b.Transform.LocalPosition = new Vector3(3, 0, 0);
        engine.Host.Step();

        Assert.Equal(["A touches B", "B touches A", "A leaves B", "B leaves A"], engine.Journal);
    }

    [Fact]
    public void scale_grows_a_volume()
    {
        using var engine = TestEngine.WithScene();
        var a = engine.Create("A").AddComponent<TriggerVolume>();
        var b = engine.Create("B").AddComponent<TriggerVolume>();
        b.Transform.LocalPosition = new Vector3(2, 0, 0);

        Assert.False(a.Touches(b));
        // At 2 apart the volumes miss each other until one is stretched along x. No frame runs in
        // between, so Touches has to use the current scale.
        a.Transform.LocalScale = new Vector3(3, 1, 1);
        Assert.True(a.Touches(b));
    }

    /// <summary>
    /// Time 0.25 is halfway between the keys at 0 and 0.5, so the value is halfway from 0 to 10,
    /// which is 5. Times -1 and 2 lie outside the keys and take the end values 0 and 20.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 5f)]
    [InlineData(0.5f, 10f)]
    [InlineData(0.75f, 15f)]
    [InlineData(2f, 20f)]
    public void a_curve_joins_its_keys_with_straight_lines_and_holds_its_ends(float time, float expected)
    {
        var curve = new ValueCurve { Keys = [new CurveKey { Time = 0, Value = 0 }, new CurveKey { Time = 0.5f, Value = 10 }, new CurveKey { Time = 1, Value = 20 }] };

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void a_rectangle_that_changes_size_tells_its_listeners_in_the_next_draw()
    {
        using var engine = TestEngine.WithContent(("scenes/R.scene.json", """
            { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Safe", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "ContactRecorder" } ] } ] } ] }
            """));
        // Set before loading so that the first layout already has this size.
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("R");
        engine.Host.RunFrames(2);
        engine.Context.Screen.SetSize(600, 800);
        engine.Host.RunFrames(2);

        // Vector2 prints the culture's group separator between its numbers; turning commas into
        // periods gives one text for cultures using either. Each size ran for two frames but is
        // reported once.
        Assert.Equal(["Safe resized to <800. 600>", "Safe resized to <600. 800>"], engine.Journal.Select(j => j.Replace(",", ".")).ToArray());
    }
}
