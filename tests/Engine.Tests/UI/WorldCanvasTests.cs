/*
 * Covers a canvas that stands in the 3D world: how it is drawn, when its own render target is
 * redrawn, and how pointer input reaches its buttons through the camera. The drawing tests read
 * the call list of the headless graphics, which is filled once Recording is set, after a first
 * frame has run. The input tests read the engine's journal, where the QuietRecorder beside each
 * button leaves its Ping. The last test checks the camera mathematics that such clicks depend on,
 * by going from screen to world and back.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;

namespace Engine.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>
    /// The panel is 400 by 200 units at scale 0.01, so 4 by 2 in the world, centred 10 in front of
    /// the camera. Left and Right each take half of its width, and each button pings the recorder
    /// on its own object, so a journal entry names the half that was hit.
    /// </summary>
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

    // The same panel, clipped to its own rectangle: a clip needs a target of its own.
    private static readonly string ClippedScene = Scene.Replace(
        """{ "type": "Canvas", "settings": { "RenderMode": "WorldSpace" } }""",
        """{ "type": "Canvas", "settings": { "RenderMode": "WorldSpace" } }, { "type": "RectMask" }""");

    /// <summary>
    /// Follows one panel through both ways of drawing: straight into the 3D pass while nothing
    /// clips it, then through a target and a textured quad once a RectMask is added.
    /// </summary>
    [Fact]
    public void a_flat_world_panel_is_drawn_in_its_place_in_the_3d_pass_and_takes_a_target_once_it_clips()
    {
        using var engine = TestEngine.WithContent(("scenes/World.scene.json", Scene));
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("World");
        var graphics = (Engine.Rendering.HeadlessGraphics)engine.Context.Renderer.Graphics;
        engine.Host.Step();
        graphics.Recording = true;

        List<string> Frame()
        {
            graphics.Calls.Clear();
            engine.Host.Step();
            // The calls are copied because the next Frame clears the same list, and the loop below
            // runs both frames before it looks at either.
            return [.. graphics.Calls];
        }

        // Drawn every frame, between the 3D pass's beginning and end, with no target made for it.
        foreach (var calls in new[] { Frame(), Frame() })
        {
            var begin = calls.IndexOf("panel 400x200");
            Assert.True(begin > calls.IndexOf("begin 3d") && calls.IndexOf("end panel") < calls.IndexOf("end 3d"), string.Join(" | ", calls));
            // The two rectangles are the Left and Right images, counted from the panel's start up
            // to its end so that other drawing cannot add to them.
            Assert.Equal(2, calls.Skip(begin).TakeWhile(c => c != "end panel").Count(c => c.StartsWith("rect ", StringComparison.Ordinal)));
            Assert.DoesNotContain(calls, c => c.StartsWith("target 400", StringComparison.Ordinal) || c == "quad");
        }

        // The mask is added to the live panel, so the switch to a target has to happen in the very
        // next frame, without a reload.
        engine.Context.Scenes.FindGameObject("Panel")!.AddComponent<Engine.UI.RectMask>();
        var clipped = Frame();
        Assert.Contains("target 400x200", clipped);
        Assert.Contains("quad", clipped);
        Assert.DoesNotContain("panel 400x200", clipped);
    }

    /// <summary>
    /// Redrawing the target is counted apart from drawing the panel on the screen: the quad is due
    /// each frame, the target just when the panel's content changed.
    /// </summary>
    [Fact]
    public void a_world_panel_is_drawn_into_its_target_again_only_when_what_it_shows_changes()
    {
        // ClippedScene is made by a text replacement that has to match the Canvas entry in Scene
        // exactly. If that entry is reformatted, Replace returns the scene unchanged, no mask is
        // added and the panel gets no target to count.
        using var engine = TestEngine.WithContent(("scenes/World.scene.json", ClippedScene));
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("World");
        var graphics = (Engine.Rendering.HeadlessGraphics)engine.Context.Renderer.Graphics;
        var panel = engine.Context.Scenes.FindGameObject("Panel")!;
        var picture = engine.Context.CreateGameObject("Picture", panel.Transform, rectTransform: true).AddComponent<Engine.UI.RawImage>();
        picture.Texture = graphics.CreateTexture(2, 2);
        engine.Host.Step();
        graphics.Recording = true;

        // What one frame drew into a panel's target, and how often the panel itself was drawn on the screen.
        (int Targets, int Quads, List<string> Drawn) Frame(Action? change = null)
        {
            // The change is made before the list is cleared, so calls that it causes by itself,
            // such as a texture upload, are not counted as part of the frame.
            change?.Invoke();
            graphics.Calls.Clear();
            engine.Host.Step();
            // Keeps the calls from the switch to the panel's target up to the switch back to the
            // screen, which is the drawing of the panel's content alone.
            var inPanel = graphics.Calls.SkipWhile(c => !c.StartsWith("target 400", StringComparison.Ordinal)).TakeWhile(c => c != "target screen").ToList();
            return (graphics.Calls.Count(c => c.StartsWith("target 400", StringComparison.Ordinal)), graphics.Calls.Count(c => c == "quad"), inPanel);
        }

        var first = Frame(() => picture.Color = new Engine.Rendering.Color(1, 0, 0));
        Assert.Equal((1, 1), (first.Targets, first.Quads));

        // The page moves in the world; the panel's own picture stays, and so do its target's pixels.
        var moved = Frame(() => panel.Transform.Position += new Vector3(0.3f, 0.1f, 0f));
        Assert.Equal((0, 1), (moved.Targets, moved.Quads));

        // A colour, and new pixels in a texture it shows (a trailer's next picture), draw it again, as before.
        var recoloured = Frame(() => engine.Context.Scenes.FindGameObject("Panel/Left")!.GetComponent<Engine.UI.Image>()!.Color = new Engine.Rendering.Color(0, 0, 1));
        // An equal number of calls shows that the redraw covers the whole panel again, not just
        // the image whose colour changed.
        Assert.Equal(first.Drawn.Count, recoloured.Drawn.Count);
        Assert.Equal(1, recoloured.Targets);
        Assert.Equal(0, Frame().Targets);
        // Sixteen bytes are 2 by 2 pixels of four bytes each. The texture object stays the same,
        // so a change of its pixels has to be noticed without a new assignment to the picture.
        Assert.Equal(1, Frame(() => graphics.UpdateTexture(picture.Texture, new byte[16])).Targets);
        Assert.Equal(0, Frame().Targets);
    }

    /// <summary>
    /// With 60 degrees taken as the vertical field of view, 600 pixels show about 11.5 world units
    /// at distance 10, or 52 pixels a unit. The panel then covers about x 296 to 504 and y 248 to
    /// 352. So 380 and 420 fall on either side of its middle at 400, while the last two points miss
    /// it.
    /// </summary>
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

        // Input is fed from inside the loop's input phase, as a host would do it, and the press
        // and the release get a frame each. Press is removed before the second frame, or it would
        // push the button down again there.
        engine.Context.Loop.InputPhase += Press;
        engine.Host.Step();
        engine.Context.Loop.InputPhase -= Press;
        engine.Context.Loop.InputPhase += Release;
        engine.Host.Step();

        Assert.Equal(expected is null ? [] : [expected], engine.Journal);
    }

    /// <summary>
    /// The script names a path and no coordinates, so the driver has to work out where the camera
    /// shows that object before it can click.
    /// </summary>
    [Theory]
    [InlineData("Panel/Left", "Left.Ping")]
    [InlineData("Panel/Right", "Right.Ping")]
    public void a_script_clicks_a_button_on_a_world_space_panel_where_the_camera_shows_it(string path, string expected)
    {
        using var engine = TestEngine.WithContent(("scenes/World.scene.json", Scene));
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("World");
        engine.Host.Step();
        engine.ClearJournal();

        var driver = new Engine.Automation.ScriptDriver(engine.Context, Engine.Automation.ScriptParser.Parse($"click {path}\nquit"));
        driver.Attach();
        // The limit of 20 frames keeps a stuck script from hanging the test. The failure text is
        // checked before the journal because it explains more than a missing Ping.
        engine.Host.RunUntil(() => driver.Finished, 20);

        Assert.True(driver.Failure is null, driver.Failure);
        Assert.Equal([expected], engine.Journal);
    }

    /// <summary>
    /// The second row turns and moves the camera, so a projection that ignores its rotation or
    /// position fails there even if the first row passes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f)]
    [InlineData(30f, 10f, 45f)]
    public void a_world_point_projects_back_onto_the_screen_point_whose_ray_it_lies_on(float yaw, float pitch, float z)
    {
        using var engine = TestEngine.WithContent(("scenes/World.scene.json", Scene));
        engine.LoadOk("World");
        var camera = engine.Context.Scenes.FindObjectOfType<Engine.Rendering.Camera>()!;
        camera.Transform.LocalPosition = new Vector3(1f, 2f, z);
        camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0f);

        foreach (var point in new[] { new Vector2(400, 300), new Vector2(12, 590), new Vector2(790, 7) })
        {
            var (origin, direction) = camera.ScreenPointToRay(point, 800, 600);
            // Each point along a ray projects to the same pixel, so the factor 7 is arbitrary as
            // long as the point lies in front of the camera.
            var projected = camera.WorldToScreenPoint(origin + direction * 7f, 800, 600);
            Assert.NotNull(projected);
            Assert.True(Vector2.Distance(point, projected!.Value) < 0.01f, $"{point} came back as {projected}");
        }

        // The camera looks along its local +Z axis, so subtracting that axis gives a point behind
        // it, which has no place on the screen and must yield null.
        Assert.Null(camera.WorldToScreenPoint(camera.Transform.Position - Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation), 800, 600));
    }
}
