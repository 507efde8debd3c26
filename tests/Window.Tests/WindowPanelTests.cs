/*
 * Draws a scene of world-space panels in a real window, saves one frame as a PNG and checks single
 * pixels of it. The test writes the scene into a temporary folder that the engine reads as its
 * content source, then steps the window by hand to load, draw and capture. Sample points are given
 * in world space and projected through the scene's own camera, so the expected colours follow from
 * the scene's geometry. The folder is removed after the test, whether it passed or failed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Raylib_cs;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowPanelTests : IDisposable
{
    // Two world panels, the far one registered last and partly behind the near one; a half-transparent
    // strip over the near panel's top half; a cube in front of the near panel.
    private const string Scene = """
        { "objects": [
            { "name": "Eye", "transform": { "position": [0, 0, -5] }, "components": [ { "type": "Camera", "settings": { "ClearColor": "#101010" } } ] },
            { "name": "Near", "rect": { "sizeDelta": [200, 200] }, "transform": { "position": [-0.5, 0, 0], "scale": [0.01, 0.01, 0.01] },
              "components": [ { "type": "Canvas", "settings": { "RenderMode": "WorldSpace" } } ],
              "children": [
                { "name": "Back", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "Image", "settings": { "Color": "#FF0000" } } ] },
                { "name": "Shade", "rect": { "anchorMin": [0, 0.5], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "Image", "settings": { "Color": "#FFFFFF80" } } ] }
              ] },
            { "name": "Far", "rect": { "sizeDelta": [200, 200] }, "transform": { "position": [0.5, 0, 1], "scale": [0.01, 0.01, 0.01] },
              "components": [ { "type": "Canvas", "settings": { "RenderMode": "WorldSpace" } } ],
              "children": [
                { "name": "Back", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "Image", "settings": { "Color": "#0000FF" } } ] }
              ] },
            { "name": "Blocker", "transform": { "position": [-1, -0.6, -1], "scale": [0.3, 0.3, 0.3] }, "components": [ { "type": "ShapeRenderer", "settings": { "Shape": "Cube", "Color": "#00FF00" } } ] }
        ] }
        """;

    /// <summary>
    /// The random part of the name gives each instance its own folder, so runs cannot read or
    /// delete each other's files.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "window-panels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only once the test has got past its display check, and deleting a
        // missing directory would throw.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void world_panels_drawn_in_their_place_blend_their_layers_and_hide_and_are_hidden_by_depth()
    {
        Assert.True(WindowHost.HasDisplay, "Window tests need a display: run them through scripts/test.sh, which starts a virtual one.");
        Directory.CreateDirectory(Path.Combine(m_Folder, "scenes"));
        File.WriteAllText(Path.Combine(m_Folder, "scenes", "Panels.scene.json"), Scene);
        var shot = Path.Combine(m_Folder, "panels.png");
        var log = new Logger(new MemoryLogSink());
        var graphics = new RaylibGraphics(log);
        var context = new EngineContext(new EngineOptions
        {
            Log = log,
            Graphics = graphics,
            ContentSources = [new FolderContentSource(m_Folder)],
        });

        Camera camera;
        using (var window = WindowHost.Open(context, graphics, new WindowOptions { Width = 640, Height = 480, Resizable = false, VSync = false }))
        {
            // The load is not awaited: the step below gives the engine a frame to carry it out,
            // and only then is its result checked.
            var load = context.Scenes.LoadSceneAsync("Panels");
            window.Step();
            Assert.True(load.Succeeded, load.Error);
            camera = context.Scenes.FindGameObject("Eye")!.GetComponent<Camera>()!;
            window.Step();
            // The capture is asked for between two steps, and one more frame is run before the
            // window closes, so the picture is on disk when it is read back below.
            context.Renderer.CaptureScreen(shot);
            window.Step();
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            // Projects a world point with the size of the saved image, so the pixel matches the
            // picture that is read. A point the camera cannot project gives null, and Value then
            // throws instead of sampling a wrong pixel. The casts drop the fraction.
            Raylib_cs.Color At(float x, float y, float z)
            {
                var point = camera.WorldToScreenPoint(new Vector3(x, y, z), image.Width, image.Height)!.Value;
                return Raylib.GetImageColor(image, (int)point.X, (int)point.Y);
            }

            // The near panel drawn first still hides the far one drawn after it, where they overlap.
            AssertNear(At(-0.2f, -0.7f, 0f), 255, 0, 0);
            // Seen from the eye at z -5, the line to this point crosses the near panel's plane at
            // x = 1.2 * 5 / 6 = 1.0, beyond that panel's right edge at 0.5, so the far panel shows
            // there.
            AssertNear(At(1.2f, 0f, 1f), 0, 0, 255);

            // A layer over another in the same plane is seen, blended over it.
            AssertNear(At(-1.2f, 0.6f, 0f), 255, 128, 128, tolerance: 12);

            // The cube in front of the panel hides it; nothing is drawn around the panels.
            var cube = At(-1f, -0.6f, -1.15f);
            // The bounds are loose because only the hue matters: green may be darker than its full
            // 255, but the red panel behind, at (255, 0, 0), fails on both red and green.
            Assert.True(cube.G > 120 && cube.R < 30 && cube.B < 30, $"the cube should be seen in front, found ({cube.R}, {cube.G}, {cube.B})");
            AssertNear(At(0f, 1.6f, 0f), 16, 16, 16);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Compares red, green and blue, each within the tolerance inclusive, and leaves alpha out: 16
    /// with the default of 4 accepts 12 to 20. The 128 expected of the blended strip is white at
    /// alpha 0x80 over red, which lifts green and blue from 0 to 255 * 128 / 255.
    /// </summary>
    private static void AssertNear(Raylib_cs.Color actual, int r, int g, int b, int tolerance = 4) =>
        Assert.True(Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"expected about ({r}, {g}, {b}), found ({actual.R}, {actual.G}, {actual.B})");
}
