using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;

namespace Engine.Tests.UI;

public class WorldCanvasTests
{
    private const string Scene = """
        { "objects": [
            { "name": "Eye", "transform": { "position": [0, 0, -10] }, "components": [ { "type": "Camera", "settings": { "FieldOfView": 60 } } ] },
            { "name": "Panel", "rect": { "sizeDelta": [400, 200] }, "transform": { "scale": [0.01, 0.01, 0.01] },
              "components": [ { "type": "Canvas", "settings": { "RenderMode": "WorldSpace" } } ],
              "children": [
                { "name": "Left", "rect": { "anchorMin": [0, 0], "anchorMax": [0.5, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Image" }, { "type": "QuietRecorder" },
                                  { "type": "Button", "settings": { "OnClick": [ { "target": { "ref": "Panel/Left", "component": "QuietRecorder" }, "operation": "Ping" } ] } } ] },
                { "name": "Right", "rect": { "anchorMin": [0.5, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Image" }, { "type": "QuietRecorder" },
                                  { "type": "Button", "settings": { "OnClick": [ { "target": { "ref": "Panel/Right", "component": "QuietRecorder" }, "operation": "Ping" } ] } } ] }
              ] }
        ] }
        """;

    [Theory]
    [InlineData(380, 300, "Left.Ping")]
    [InlineData(420, 300, "Right.Ping")]
    [InlineData(100, 300, null)]
    [InlineData(400, 100, null)]
    public void clicks_reach_world_space_panels_through_the_camera(float x, float y, string? expected)
    {
        using var engine = TestEngine.WithContent(("scenes/World.scene.json", Scene));
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("World");
        engine.Host.Step();
        engine.ClearJournal();

        void Press()
        {
            engine.Context.Input.MoveMouse(new Vector2(x, y));
            engine.Context.Input.SetMouseButton(MouseButton.Left, true);
        }

        void Release() => engine.Context.Input.SetMouseButton(MouseButton.Left, false);

        engine.Context.Loop.InputPhase += Press;
        engine.Host.Step();
        engine.Context.Loop.InputPhase -= Press;
        engine.Context.Loop.InputPhase += Release;
        engine.Host.Step();

        Assert.Equal(expected is null ? [] : [expected], engine.Journal);
    }
}
