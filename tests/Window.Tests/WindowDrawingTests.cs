/*
 * Draws a small scene in a real window and checks the result by reading pixels from a screenshot.
 * The first test writes the scene and a picture to a temporary content folder, loads them through
 * the engine, connects a render target by hand and lets a script take the shot and click the
 * button. Colours are checked after the window has closed, from the saved file, by the helpers at
 * the end. The second test checks only the files that captures leave behind. Window tests share
 * one collection, so they do not run side by side.
 */
using Engine.Automation;
using Engine.Core;
using Engine.Desktop.Graphics;
using Engine.Desktop.Window;
using Engine.Logging;
using Engine.Registry;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Raylib_cs;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowDrawingTests : IDisposable
{
    /// <summary>
    /// The canvas's reference size equals the 1280 by 720 window, so its units are pixels and the
    /// checked points follow from the anchors. The picture fills the top left 100 by 100, the panel
    /// the top right, the button the bottom left 200 by 80 and the snapshot the bottom right 200 by
    /// 200. Moving or resizing an element means changing its coordinates in the test as well.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "MainCamera", "transform": { "position": [0, 0, -5] }, "components": [ { "type": "Camera", "settings": { "ClearColor": "#101010" } } ] },
            { "name": "SnapCamera", "transform": { "position": [0, 0, -5] }, "components": [ { "type": "Camera", "settings": { "ClearColor": "#FF00FF", "Depth": -1 } } ] },
            { "name": "Cube", "transform": { "scale": [1.5, 1.5, 1.5] }, "components": [ { "type": "ShapeRenderer", "settings": { "Shape": "Cube", "Color": "#FF0000" } } ] },
            { "name": "RightQuad", "transform": { "position": [2.5, 0, 0], "scale": [0.5, 0.5, 1] }, "components": [ { "type": "ShapeRenderer", "settings": { "Color": "#00FFFF" } } ] },
            { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas", "settings": { "ReferenceResolution": [1280, 720] } } ], "children": [
                { "name": "Picture", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [100, 100] },
                  "components": [ { "type": "Image", "settings": { "Sprite": { "asset": "images/green.png" } } } ] },
                { "name": "Panel", "rect": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "sizeDelta": [100, 100] },
                  "components": [ { "type": "Image", "settings": { "Color": "#0000FF" } } ] },
                { "name": "Label", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [400, 100] },
                  "components": [ { "type": "TextLabel", "settings": { "Text": "Éé–WWW", "FontSize": 80, "Color": "#FFFFFF", "Alignment": "MiddleCenter" } } ] },
                { "name": "Button", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 80] },
                  "components": [ { "type": "Image", "settings": { "Color": "#FFFF00" } }, { "type": "ClickRecorder" },
                                  { "type": "Button", "settings": { "OnClick": [ { "target": { "ref": "Canvas/Button", "component": "ClickRecorder" }, "operation": "Ping" } ] } } ] },
                { "name": "Snapshot", "rect": { "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [200, 200] },
                  "components": [ { "type": "RawImage" } ] }
            ] },
            { "name": "SnapCanvas", "rect": {}, "components": [ { "type": "Canvas", "settings": { "RenderMode": "ScreenSpaceCamera", "WorldCamera": { "ref": "SnapCamera", "component": "Camera" } } } ], "children": [
                { "name": "Shade", "rect": { "anchorMin": [0, 0], "anchorMax": [0.5, 0.5], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Image", "settings": { "Color": "#00000080" } } ] } ] }
        ] }
        """;

    /// <summary>
    /// These eight bytes open a PNG file, so the format is judged by content and not by extension.
    /// </summary>
    private static readonly byte[] s_PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "window-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A run without a display fails before the folder is made, and Delete throws on a missing
        // folder.
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void the_window_draws_images_text_a_button_a_cube_and_a_render_target_and_a_scripted_click_runs_the_button()
    {
        Assert.True(WindowHost.HasDisplay, "Window tests need a display: run them through scripts/test.sh, which starts a virtual one.");
        Directory.CreateDirectory(Path.Combine(m_Folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(m_Folder, "assets", "images"));
        File.WriteAllText(Path.Combine(m_Folder, "scenes", "Fixture.scene.json"), Scene);
        // Raylib images live in ordinary memory, so this works before a window is open. One flat
        // colour stays the same when 8 by 8 pixels are stretched to 100 by 100.
        var green = Raylib.GenImageColor(8, 8, new Raylib_cs.Color(0, 255, 0, 255));
        Raylib.ExportImage(green, Path.Combine(m_Folder, "assets", "images", "green.png"));
        Raylib.UnloadImage(green);
        var shot = Path.Combine(m_Folder, "shots", "frame.png");

        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        var graphics = new RaylibGraphics(log);
        var context = new EngineContext(new EngineOptions
        {
            Log = log,
            Graphics = graphics,
            Registry = ComponentRegistry.ForAssemblies(typeof(ClickRecorder).Assembly),
            ContentSources = [new FolderContentSource(m_Folder)],
        });

        int exit;
        using (var window = WindowHost.Open(context, graphics, new WindowOptions { Width = 1280, Height = 720, Resizable = false }))
        {
            var load = context.Scenes.LoadSceneAsync("Fixture");
            // The load is only begun above; this step has to complete it, as the lookups below
            // need the scene's objects.
            window.Step();
            Assert.True(load.Succeeded, load.Error);
            // The target is made while the window is open, since it needs the window's graphics
            // context. The scene file leaves both ends unset: SnapCamera draws into the texture
            // and the Snapshot image shows it.
            var target = graphics.CreateRenderTexture(128, 128);
            context.Scenes.FindGameObject("SnapCamera")!.GetComponent<Camera>()!.TargetTexture = target;
            context.Scenes.FindGameObject("Snapshot")!.GetComponent<RawImage>()!.Texture = target;

            // The screenshot comes before the click, so the yellow checked below is that of a
            // button not yet pressed. Button.Ping is what ClickRecorder logs for the object named
            // Button.
            var script = new ScriptDriver(context, ScriptParser.Parse($"""
                wait-frames 3
                screenshot "{shot}"
                wait-frames 2
                click Canvas/Button
                wait-log Button.Ping 5
                quit
                """));
            script.Attach();
            // A script that never finishes is cut off after 600 frames instead of hanging the run.
            while (!script.Finished && window.FramesRun < 600)
            {
                window.Step();
            }

            exit = script.ExitCode;
            Assert.True(script.Failure is null, script.Failure);
        }

        Assert.Equal(0, exit);
        Assert.Contains("Button.Ping", sink.Messages);
        // The image is held in native memory that the garbage collector does not free, hence the
        // unload in the finally block.
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            // The first three points are the middles of the picture, the panel and the button,
            // with y counted down from the top: the button fills rows 640 to 719, so its middle is
            // 680. The fourth is the window's centre, where the cube stands.
            AssertColor(image, 50, 50, 0, 255, 0);
            AssertColor(image, 1230, 50, 0, 0, 255);
            AssertColor(image, 100, 680, 255, 255, 0);
            AssertColor(image, 640, 360, 255, 0, 0);

            // World +x is to the right of a camera looking along +z.
            Assert.True(FindColumn(image, 360, 0, 255, 255) > 640, "the quad at x = +2.5 should be drawn right of the centre");
            // The snapshot begins at x = 1280 − 200 = 1080 and y = 720 − 200 = 520. This point
            // lies 10 pixels inside that corner, where only SnapCamera's magenta background is
            // expected.
            AssertColor(image, 1090, 530, 255, 0, 255);
            // No object covers this point, so it shows the main camera's clear colour, #101010,
            // which is 16 in each channel.
            AssertColor(image, 300, 300, 16, 16, 16);

            // A half-transparent shade drawn into the render target keeps the picture opaque there.
            AssertColor(image, 1090, 710, 127, 0, 127, tolerance: 12);
            // The label is 400 wide and centred on x = 640, so its box runs from x = 440 and over
            // the top 100 rows.
            Assert.True(Brightest(image, 440, 0, 400, 100) > 200, "the label's text should be drawn in white");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void a_capture_is_a_png_whatever_its_name_replaces_an_older_file_and_leaves_nothing_beside_it()
    {
        Assert.True(WindowHost.HasDisplay, "Window tests need a display: run them through scripts/test.sh, which starts a virtual one.");
        Directory.CreateDirectory(m_Folder);
        string[] names = ["frame", "frame.jpg", "frame.png"];
        File.WriteAllText(Path.Combine(m_Folder, "frame.png"), "an older capture");

        var log = new Logger(new MemoryLogSink());
        var graphics = new RaylibGraphics(log);
        var context = new EngineContext(new EngineOptions { Log = log, Graphics = graphics });
        using (var window = WindowHost.Open(context, graphics, new WindowOptions { Width = 320, Height = 200, Resizable = false }))
        {
            // The finished script reads wait-frames 2, the three screenshots in order, wait-frames
            // 1, quit. The paths are quoted so that a space in the temporary folder's name does
            // not split them.
            var script = new ScriptDriver(context, ScriptParser.Parse(
                string.Join('\n', names.Select(n => $"screenshot \"{Path.Combine(m_Folder, n)}\"").Prepend("wait-frames 2").Append("wait-frames 1").Append("quit"))));
            script.Attach();
            while (!script.Finished && window.FramesRun < 600)
            {
                window.Step();
            }

            Assert.True(script.Failure is null, script.Failure);
        }

        // Sorting both lists makes the comparison independent of the order in which the file
        // system returns names.
        Assert.Equal(names.Order(StringComparer.Ordinal), Directory.GetFiles(m_Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(names, n => Assert.Equal(s_PngSignature, File.ReadAllBytes(Path.Combine(m_Folder, n)).Take(s_PngSignature.Length)));
    }

    /// <summary>
    /// Each channel must differ by less than the tolerance, so the default accepts a difference of
    /// 39 but not 40. The message gives the colour found, to make a failure readable without the
    /// picture.
    /// </summary>
    private static void AssertColor(Raylib_cs.Image image, int x, int y, int r, int g, int b, int tolerance = 40)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) < tolerance && Math.Abs(c.G - g) < tolerance && Math.Abs(c.B - b) < tolerance, $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected about ({r}, {g}, {b})");
    }

    /// <summary>
    /// Scans one row from the left and returns the first x whose colour is within 40 in each
    /// channel, or −1 if there is none. The caller asks for more than 640, so a missing quad fails
    /// just as one on the left does. Searching spares the test from working out where perspective
    /// puts the quad.
    /// </summary>
    private static int FindColumn(Raylib_cs.Image image, int y, int r, int g, int b)
    {
        for (var x = 0; x < image.Width; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            if (Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40)
            {
                return x;
            }
        }

        return -1;
    }

    /// <summary>
    /// Returns the highest whiteness in a rectangle, which must lie inside the image. Only every
    /// second column and row is read, a quarter of the pixels.
    /// </summary>
    private static int Brightest(Raylib_cs.Image image, int x0, int y0, int width, int height)
    {
        var best = 0;
        for (var y = y0; y < y0 + height; y += 2)
        {
            for (var x = x0; x < x0 + width; x += 2)
            {
                var c = Raylib.GetImageColor(image, x, y);
                // A pixel counts by its weakest channel, so only white or light grey scores high:
                // yellow (255, 255, 0) gives 0 and the background (16, 16, 16) gives 16.
                best = Math.Max(best, Math.Min(c.R, Math.Min(c.G, c.B)));
            }
        }

        return best;
    }
}
