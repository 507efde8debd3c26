using System.Numerics;
using Engine.Animation;
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

/// <summary>
/// A content folder with the scene "Stage": an animated object "Door" (a probe and an animator naming the
/// controller "anim/Door") with the children "Panel" (a rectangle with a child "Knob") and "Light" (a probe).
/// </summary>
internal sealed class AnimationStage : IDisposable
{
    public const string ControllerPath = "anim/Door";

    public const string SceneJson = """
        { "objects": [
            { "name": "Door", "components": [
                { "type": "AnimationProbe" },
                { "type": "Animator", "settings": { "Controller": { "asset": "anim/Door" } } } ],
              "children": [
                { "name": "Panel", "rect": { "sizeDelta": [100, 50] }, "children": [ { "name": "Knob", "rect": {} } ] },
                { "name": "Light", "components": [ { "type": "AnimationProbe" } ] } ] }
        ] }
        """;

    private GameObject? m_Door;

    private AnimationStage(TestEngine engine)
    {
        Engine = engine;
    }

    public TestEngine Engine { get; }

    /// <summary>Found once, so tests can still reach it after deactivating it.</summary>
    public GameObject Door => m_Door ??= Engine.Context.Scenes.FindGameObject("Door")!;

    public Animator Animator => Door.GetComponent<Animator>()!;

    public AnimationProbe Probe => Door.GetComponent<AnimationProbe>()!;

    public RectTransform Panel => Door.Transform.Find("Panel")!.GameObject.RectTransform!;

    public Transform Knob => Door.Transform.Find("Panel/Knob")!;

    public GameObject Light => Door.Transform.Find("Light")!.GameObject;

    public int Frame => Engine.Context.Clock.FrameCount;

    /// <summary>Writes the controller and the other files; the scene is not loaded yet.</summary>
    public static AnimationStage Files(string controllerJson, params (string Path, string Text)[] files) =>
        new(TestEngine.WithContent([
            ("scenes/Stage.scene.json", SceneJson),
            ($"assets/{ControllerPath}.asset.json", controllerJson),
            .. files]));

    /// <summary>Writes the files and loads the scene; frame 1, the first animated frame, has run.</summary>
    public static AnimationStage Loaded(string controllerJson, params (string Path, string Text)[] files)
    {
        var stage = Files(controllerJson, files);
        stage.Engine.LoadOk("Stage");
        return stage;
    }

    /// <summary>A controller with one state "Main" playing the clip asset at <paramref name="clipPath"/>.</summary>
    public static string SingleState(string clipPath) => $$"""
        { "type": "AnimatorController", "settings": {
            "States": [ { "Name": "Main", "Clip": { "asset": "{{clipPath}}" } } ],
            "DefaultState": "Main" } }
        """;

    /// <summary>A looping one-second clip written in place that holds the panel at (x, 0).</summary>
    public static string HoldPanelAt(int x) => $$"""
        { "Length": 1, "Loop": true, "Curves": [
            { "Path": "Panel", "Component": "RectTransform", "Property": "AnchoredPosition", "Keys": [ { "Time": 0, "Value": [{{x}}, 0] } ] } ] }
        """;

    /// <summary>Runs frames until the clock shows <paramref name="frame"/>; frame n has animated n/60 s.</summary>
    public void RunTo(int frame)
    {
        Assert.True(frame >= Frame, $"frame {frame} has already run");
        Engine.Host.RunFrames(frame - Frame);
    }

    public static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    public void Dispose() => Engine.Dispose();
}
