/*
 * Checks what is actually drawn, by reading the list of calls that the headless graphics backend
 * records. Start loads the scene, lets one frame pass and then turns recording on; Frame empties
 * the list, steps once and returns a copy. Tests change a component between two frames and compare
 * the recorded text lines or rectangles. The helpers at the end tell the tile titles from the
 * lines of the wrapped note, since both are recorded as "text ..." calls.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawingTests
{
    // A 400-wide viewport that clips a row of 100-wide tiles, each a picture and a title; one label wraps.
    private const string Scene = """
        { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
            { "name": "View", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [400, 100] },
              "components": [ { "type": "RectMask" } ],
              "children": [
                { "name": "Row", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [0, 100] },
                  "components": [ { "type": "HorizontalLayoutGroup" }, { "type": "ContentSizeFitter", "settings": { "FitWidth": true, "FitHeight": false } } ],
                  "children": [
                    { "name": "T0", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "Image" } ],
                      "children": [ { "name": "Title", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "TextLabel", "settings": { "Text": "t0" } } ] } ] },
                    { "name": "T1", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "Image" } ],
                      "children": [ { "name": "Title", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "TextLabel", "settings": { "Text": "t1" } } ] } ] },
                    { "name": "T2", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "Image" } ],
                      "children": [ { "name": "Title", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "TextLabel", "settings": { "Text": "t2" } } ] } ] },
                    { "name": "T3", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "Image" } ],
                      "children": [ { "name": "Title", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "TextLabel", "settings": { "Text": "t3" } } ] } ] },
                    { "name": "T4", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "Image" } ],
                      "children": [ { "name": "Title", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "TextLabel", "settings": { "Text": "t4" } } ] } ] },
                    { "name": "T5", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "Image" } ],
                      "children": [ { "name": "Title", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "TextLabel", "settings": { "Text": "t5" } } ] } ] } ] } ] },
            { "name": "Note", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [120, 100] },
              "components": [ { "type": "TextLabel", "settings": { "Text": "one two three four", "FontSize": 20 } } ] },
            { "name": "Tilted", "rect": { "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "anchoredPosition": [-50, 40], "sizeDelta": [300, 200], "scale": [1.5, 0.5, 1] },
              "children": [ { "name": "Inner", "rect": { "anchorMin": [0.25, 0.5], "anchorMax": [0.75, 1], "pivot": [0, 0], "anchoredPosition": [7, -3], "sizeDelta": [10, 20] },
                              "components": [ { "type": "Image" } ],
                              "children": [ { "name": "Deepest", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0.5], "sizeDelta": [-4, 0] }, "components": [ { "type": "Image" } ] } ] } ] }
        ] } ] }
        """;

    /// <summary>
    /// The first step happens before recording starts, so the calls of the loading frame are not
    /// kept. The caller owns the returned engine and has to dispose of it, which the tests do with
    /// "using var _".
    /// </summary>
    private static (TestEngine Engine, HeadlessGraphics Graphics) Start()
    {
        var engine = TestEngine.WithContent(("scenes/Drawing.scene.json", Scene));
        engine.Context.Screen.SetSize(1000, 600);
        engine.LoadOk("Drawing");
        engine.Host.Step();
        var graphics = (HeadlessGraphics)engine.Context.Renderer.Graphics;
        graphics.Recording = true;
        return (engine, graphics);
    }

    private static List<string> Frame(TestEngine engine, HeadlessGraphics graphics)
    {
        graphics.Calls.Clear();
        engine.Host.Step();
        // Returns a copy because the next call clears the same list: the scrolling test still
        // reads its first frame after drawing a second one.
        return [.. graphics.Calls];
    }

    [Fact]
    public void tiles_outside_a_mask_are_not_drawn_and_come_in_when_scrolled_into_view()
    {
        var (engine, graphics) = Start();
        using var _ = engine;
        // The fitter makes the row 600 wide, six tiles of 100, inside a mask of 400.
        var row = engine.Context.Scenes.FindGameObject("Canvas/View/Row")!.RectTransform!;

        var first = Frame(engine, graphics);
        // At -250 tile 1 ends at x -50 and is left out, tile 2 spans -50 to 50 and is partly
        // visible, and tile 5 spans 250 to 350.
        row.AnchoredPosition = new Vector2(-250, 0);
        var scrolled = Frame(engine, graphics);

        // The viewport shows x 0..400: tiles 0 to 4 at first (tile 4 starts on its edge), tiles 2 to 5 once scrolled.
        Assert.Equal(["text t0", "text t1", "text t2", "text t3", "text t4"], TileTitles(first));
        Assert.Equal(["text t2", "text t3", "text t4", "text t5"], TileTitles(scrolled));
    }

    /// <summary>
    /// At font size 20 a character is 10 px wide, so the 120 px note holds 12: "one two three" has
    /// 13 and breaks before "three". Size 10 doubles that to 24, enough for all 18 characters. A
    /// width of 60 holds 6, which leaves one word per line.
    /// </summary>
    [Theory]
    [InlineData("text", "one two three four five six", "text one two|text three four|text five six")]
    [InlineData("size", "10", "text one two three four")]
    [InlineData("width", "60", "text one|text two|text three|text four")]
    public void a_changed_text_size_or_width_shows_in_the_next_frame(string change, string value, string expected)
    {
        var (engine, graphics) = Start();
        using var _ = engine;
        var note = engine.Context.Scenes.FindGameObject("Canvas/Note")!;
        var label = note.GetComponent<TextLabel>()!;
        // Drawing the old state first matters: the label has already been laid out once, so the
        // change has to replace lines that exist, not just produce the first ones.
        Assert.Equal(["text one two", "text three four"], NoteLines(Frame(engine, graphics)));

        switch (change)
        {
            case "text":
                label.Text = value;
                break;
            case "size":
                label.FontSize = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                break;
            default:
                // Only the rectangle changes here, not the label, and the text must still wrap
                // anew.
                note.RectTransform!.SizeDelta = new Vector2(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), 100);
                break;
        }

        Assert.Equal(expected.Split('|'), NoteLines(Frame(engine, graphics)));
    }

    [Fact]
    public void elements_below_scaled_and_anchored_parents_are_drawn_where_their_transforms_put_them()
    {
        var (engine, graphics) = Start();
        using var _ = engine;
        var scenes = engine.Context.Scenes;

        var calls = Frame(engine, graphics);

        // Tilted is scaled by 1.5 and 0.5 but not turned, so its descendants stay upright
        // rectangles. Inner measures 300 × 0.5 + 10 = 160 by 200 × 0.5 + 20 = 120 before scaling
        // and 240 by 60 on screen. T1 covers the case of a parent placed by a layout group.
        foreach (var path in new[] { "Canvas/Tilted/Inner", "Canvas/Tilted/Inner/Deepest", "Canvas/View/Row/T1" })
        {
            // Worked out on its own from the transform, after the frame.
            var expected = engine.Context.Renderer.ScreenRectOf(scenes.FindGameObject(path)!);
            // The rectangle is compared as text, so a recorded call must match in every digit; a
            // missing rectangle would leave "rect " alone and match nothing.
            Assert.Contains($"rect {expected}", calls);
        }
    }

    [Fact]
    public void a_label_clipped_away_keeps_its_link_boxes()
    {
        var (engine, graphics) = Start();
        using var _ = engine;
        // Tile 5 starts at x 500, beyond the mask's edge at 400, so this title is not drawn in the
        // frame that follows.
        var title = engine.Context.Scenes.FindGameObject("Canvas/View/Row/T5/Title")!.GetComponent<TextLabel>()!;
        title.Text = "<link=\"far\">five</link>";

        Frame(engine, graphics);
        // The point tested lies 2 px inside the title's top left corner, within the first letter
        // of the link.
        var box = engine.Context.Renderer.ScreenRectOf(title.GameObject)!.Value;

        Assert.Equal("far", title.FindLinkAt(new Vector2(box.X + 2, box.Y + 2)));
    }

    /// <summary>
    /// Takes each text call that is not a tile title, so it relies on the note being the only other
    /// label in the scene.
    /// </summary>
    private static string[] NoteLines(List<string> calls) =>
        calls.Where(c => c.StartsWith("text ", StringComparison.Ordinal) && !IsTileTitle(c)).ToArray();

    private static string[] TileTitles(List<string> calls) =>
        calls.Where(IsTileTitle).ToArray();

    /// <summary>
    /// The length and digit checks are both part of the rule: note lines such as "text two" and
    /// "text three" also start with "text t", but a title is exactly "t" and one digit.
    /// </summary>
    private static bool IsTileTitle(string call) => call.Length == 7 && call.StartsWith("text t", StringComparison.Ordinal) && char.IsDigit(call[6]);
}
