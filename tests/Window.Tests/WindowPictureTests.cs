/*
 * Follows a picture from a file on disk to the screen: a generated PNG is requested through the
 * engine's web layer, its texture is put on a UI element, and a script takes a screenshot whose
 * pixels are compared. In between, a damaged copy of the same file is requested to check how a
 * failed decode is reported. Requests and script advance as the test steps the window, so each
 * wait is a loop with a frame limit, followed by an assertion on the outcome.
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
using Engine.Web;
using Raylib_cs;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowPictureTests : IDisposable
{
    /// <summary>
    /// The reference resolution equals the window size used below, so one canvas unit is one pixel.
    /// Anchored and pivoted at the top left, the picture covers x 0 to 400 and y 0 to 200 of the
    /// screenshot.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "Camera", "components": [ { "type": "Camera", "settings": { "ClearColor": "#101010" } } ] },
            { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas", "settings": { "ReferenceResolution": [1280, 720] } } ], "children": [
                { "name": "Picture", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [400, 200] },
                  "components": [ { "type": "RawImage" } ] } ] }
        ] }
        """;

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "window-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void a_picture_decoded_off_the_drawing_thread_is_drawn_with_its_own_pixels_the_right_way_round()
    {
        Assert.True(WindowHost.HasDisplay, "Window tests need a display: run them through scripts/test.sh, which starts a virtual one.");
        Directory.CreateDirectory(Path.Combine(m_Folder, "scenes"));
        File.WriteAllText(Path.Combine(m_Folder, "scenes", "Fixture.scene.json"), Scene);

        // Left half red, right half blue, a green band along the top: a mirrored or flipped upload shows.
        var file = Path.Combine(m_Folder, "card.png");
        var card = Raylib.GenImageColor(40, 20, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawRectangle(ref card, 20, 0, 20, 20, new Raylib_cs.Color(0, 0, 255, 255));
        // Drawn last so that the band covers both halves. Its 4 rows become 40 screen pixels, as
        // the 40 by 20 card is shown ten times larger.
        Raylib.ImageDrawRectangle(ref card, 0, 0, 40, 4, new Raylib_cs.Color(0, 255, 0, 255));
        Raylib.ExportImage(card, file);
        Raylib.UnloadImage(card);
        var shot = Path.Combine(m_Folder, "frame.png");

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

        using (var window = WindowHost.Open(context, graphics, new WindowOptions { Width = 1280, Height = 720, Resizable = false }))
        {
            var load = context.Scenes.LoadSceneAsync("Fixture");
            window.Step();
            Assert.True(load.Succeeded, load.Error);
            // Declared inside the window's block, so the request is disposed after the screenshot
            // is taken and before the window closes.
            using var request = context.Web.GetTexture("file://" + file);
            request.Send();
            // The frame limit keeps a request that never finishes from hanging the test; the
            // assertion after the loop then fails.
            while (!request.IsDone && window.FramesRun < 600)
            {
                window.Step();
            }

            Assert.True(request.Succeeded, request.Error);
            var texture = ((DownloadHandlerTexture)request.DownloadHandler!).Texture!;
            Assert.Equal((40, 20), (texture.Width, texture.Height));
            context.Scenes.FindGameObject("Canvas/Picture")!.GetComponent<RawImage>()!.Texture = texture;

            // A file whose header promises a picture and whose body is damaged fails with the reason, and uploads nothing.
            var damaged = Path.Combine(m_Folder, "damaged.png");
            var bytes = File.ReadAllBytes(file);
            // The first 40 bytes stay as they are. A PNG's signature and header chunk take 33 of
            // them, so the size can still be read while the pixel data that follows is
            // overwritten.
            Array.Fill(bytes, (byte)0x5A, 40, bytes.Length - 40);
            File.WriteAllBytes(damaged, bytes);
            using var broken = context.Web.GetTexture("file://" + damaged);
            broken.Send();
            while (!broken.IsDone && window.FramesRun < 1200)
            {
                window.Step();
            }

            // A decode failure is reported through the same flag as a failed transfer; the error's
            // prefix is what tells them apart here.
            Assert.True(broken.IsNetworkError);
            Assert.StartsWith("The picture cannot be decoded: ", broken.Error);
            Assert.Null(((DownloadHandlerTexture)broken.DownloadHandler!).Texture);

            // The script first waits two frames so that the newly assigned texture is drawn, and
            // lets one more pass after the screenshot before it quits.
            var script = new ScriptDriver(context, ScriptParser.Parse($"""
                wait-frames 2
                screenshot "{shot}"
                wait-frames 1
                quit
                """));
            script.Attach();
            while (!script.Finished && window.FramesRun < 600)
            {
                window.Step();
            }

            Assert.True(script.Failure is null, script.Failure);
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            // Dividing by ten gives the card's pixel: (100, 120) is (10, 12), in the red half, and
            // (300, 120) is (30, 12), in the blue. Mirroring would swap these two, and a vertical
            // flip would move the green band away from (200, 10). The last point lies outside the
            // picture and shows the camera's clear colour.
            AssertColor(image, 100, 120, 255, 0, 0);
            AssertColor(image, 300, 120, 0, 0, 255);
            AssertColor(image, 200, 10, 0, 255, 0);
            AssertColor(image, 600, 400, 16, 16, 16);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Each channel may differ by up to 39, which allows for filtering, while pure red, green and
    /// blue stay 255 apart in two channels and cannot be confused.
    /// </summary>
    private static void AssertColor(Raylib_cs.Image image, int x, int y, int r, int g, int b)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40, $"pixel ({x}, {y}) is ({c.R}, {c.G}, {c.B}), expected about ({r}, {g}, {b})");
    }
}
