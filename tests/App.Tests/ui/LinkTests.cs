/*
 * Checks that clicks on links in a text label open their addresses, and that OpenWebsite accepts
 * web addresses and refuses other schemes. One scene serves the tests: an overlay canvas with the
 * clickable credits, and a second canvas drawn through a camera. Loaded puts it into a
 * BrowserWorld, whose Opened list records what would have gone to a browser, so results are read
 * there.
 */
using System.Numerics;
using App.Tests.Generics;
using Engine.Rendering;
using Engine.UI;

namespace App.Tests.Ui;

public class LinkTests : IDisposable
{
    // On the headless backend a character is half the font size wide: at size 20, "Visit " ends at x = 60,
    // "our site" spans 60..140, " or " 140..180 and "the map" 180..250, on the line from y = 0 to 20.
    private readonly ContentFolder content = new ContentFolder()
        .Scene("Credits", """
        {
          "objects": [
            {"name": "Eye", "transform": {"position": [0, 0, -10]}, "components": [{"type": "Camera"}]},
            {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}, {"type": "OpenWebsite"}], "children": [
              {"name": "Credits", "rect": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [400, 40]},
               "components": [
                 {"type": "TextLabel", "settings": {
                   "Text": "Visit <link=\"https://example.org/tickets\">our site</link> or <link=\"https://example.org/map\">the map</link>",
                   "FontSize": 20,
                   "RaycastTarget": true
                 }},
                 {"type": "OpenHyperlinks"}
               ]}
            ]},
            {"name": "Booth", "rect": {}, "components": [
              {"type": "Canvas", "settings": {"RenderMode": "ScreenSpaceCamera", "WorldCamera": {"ref": "Eye", "component": "Camera"}}}
            ], "children": [
              {"name": "Sign", "rect": {}, "components": [{"type": "TextLabel"}, {"type": "OpenHyperlinks"}]}
            ]}
          ]
        }
        """);

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The screen size is fixed before loading so that the label, anchored to the top left corner,
    /// lies where the click positions expect it.
    /// </summary>
    private BrowserWorld Loaded()
    {
        var world = new BrowserWorld(content);
        world.Context.Screen.SetSize(800, 600);
        world.Load("Credits");
        return world;
    }

    /// <summary>
    /// x = 100 falls in "our site" (60..140) and x = 200 in "the map" (180..250). 20 and 160 hit
    /// the plain text around them, and (300, 30) lies inside the 400 by 40 label but past the text
    /// and below its line.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f, "https://example.org/tickets")]
    [InlineData(200f, 10f, "https://example.org/map")]
    [InlineData(20f, 10f, null)]
    [InlineData(160f, 10f, null)]
    [InlineData(300f, 30f, null)]
    public void A_click_on_a_link_opens_its_address_and_a_click_beside_every_link_opens_nothing(float x, float y, string? opened)
    {
        var world = Loaded();

        world.Click(new Vector2(x, y));

        Assert.Equal(opened is null ? [] : [opened], world.Opened);
        // Clicks that miss must also stay quiet: an error logged while looking for a link would
        // fail here even though nothing opened.
        Assert.Empty(world.Log.MessagesAt(Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void The_link_opener_finds_its_text_and_canvas_and_looks_through_the_camera_only_off_the_overlay()
    {
        var world = Loaded();
        var scenes = world.Context.Scenes;

        var overlay = scenes.FindGameObject("Canvas/Credits")!.GetComponent<OpenHyperlinks>()!;
        var booth = scenes.FindGameObject("Booth/Sign")!.GetComponent<OpenHyperlinks>()!;

        // The scene sets no references on OpenHyperlinks, so text, canvas and camera must have
        // been looked up by the component itself: the text on its own object, the canvas on the
        // parent.
        Assert.Same(scenes.FindGameObject("Canvas/Credits")!.GetComponent<TextLabel>(), overlay.pText);
        Assert.Same(scenes.FindGameObject("Canvas")!.GetComponent<Canvas>(), overlay.pCanvas);
        // An overlay canvas has no camera to look through, so null is the expected value here; the
        // booth's canvas names Eye as its WorldCamera.
        Assert.Null(overlay.pCamera);
        Assert.Same(scenes.FindGameObject("Eye")!.GetComponent<Camera>(), booth.pCamera);
    }

    /// <summary>
    /// The scheme decides: https and http pass, while file and javascript addresses leave the
    /// Opened list empty.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/brochure", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Open_website_opens_web_addresses_and_refuses_anything_else(string url, bool opened)
    {
        var world = Loaded();

        world.Context.Scenes.FindGameObject("Canvas")!.GetComponent<OpenWebsite>()!.OpenURL(url);

        Assert.Equal(opened ? [url] : [], world.Opened);
    }
}
