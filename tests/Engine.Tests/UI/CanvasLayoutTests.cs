/*
 * Checks where UI layout puts elements on the screen, in pixels counted from the top left with y
 * growing downwards. The scale rule is called directly as a function. The other tests run a whole
 * engine: a scene comes from UiFixture or from inline JSON, and ScreenRectOf is compared with sums
 * worked out by hand. For the inline scenes the order matters: set the screen size, load, then
 * step one frame so that layout has run before a rectangle is read.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio: 1080 × 2280 against 1080 × 1920
    /// gives 1 or 2280 / 1920 = 1.1875. Halfway, the two ratios blend geometrically, so 2 and 1
    /// give √2 rather than 1.5. A reference of 0 × 0 gives 1 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 360, 0f, 2f)]
    [InlineData(1280, 720, 640, 360, 1f, 2f)]
    [InlineData(1080, 2280, 1080, 1920, 0f, 1f)]
    [InlineData(1080, 2280, 1080, 1920, 1f, 1.1875f)]
    [InlineData(800, 600, 0, 0, 0.5f, 1f)]
    [InlineData(2560, 720, 1280, 720, 0.5f, 1.4142135f)]
    public void the_scale_follows_the_reference_resolution_and_the_match(int width, int height, float refWidth, float refHeight, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(width, height), new Vector2(refWidth, refHeight), match), 4);
    }

    [Fact]
    public void elements_land_on_the_screen_where_their_anchors_put_them()
    {
        using var engine = UiFixture.Create();
        var renderer = engine.Context.Renderer;
        var scenes = engine.Context.Scenes;

        // Back covers the whole screen, and Inner ends exactly in its bottom right corner: 880 +
        // 400 = 1280 and 520 + 200 = 720.
        Assert.Equal(new ScreenQuad(0, 0, 1280, 720), renderer.ScreenRectOf(scenes.FindGameObject("Back")!));
        Assert.Equal(new ScreenQuad(20, 20, 200, 80), renderer.ScreenRectOf(scenes.FindGameObject("Ok")!));
        Assert.Equal(new ScreenQuad(880, 520, 400, 200), renderer.ScreenRectOf(scenes.FindGameObject("Inner")!));
    }

    [Fact]
    public void a_vertical_group_stacks_its_children_and_a_fitter_grows_the_content()
    {
        // Content has equal y anchors and a sizeDelta of 0, so it has no height of its own and
        // whatever it measures afterwards comes from the fitter. Its x anchors stretch it over the
        // full 800.
        using var engine = Support.TestEngine.WithContent(("scenes/List.scene.json", """
            { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "VerticalLayoutGroup", "settings": { "Spacing": 10, "Padding": { "Top": 5, "Bottom": 5, "Left": 20, "Right": 20 } } },
                                  { "type": "ContentSizeFitter" } ],
                  "children": [
                    { "name": "A", "rect": { "sizeDelta": [50, 30] } },
                    { "name": "B", "rect": { "sizeDelta": [50, 60] }, "components": [ { "type": "LayoutElement", "settings": { "PreferredHeight": 40 } } ] },
                    { "name": "Hidden", "active": false, "rect": { "sizeDelta": [50, 500] } },
                    { "name": "C", "rect": { "sizeDelta": [50, 30] } } ] } ] } ] }
            """));
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("List");
        engine.Host.Step();
        var renderer = engine.Context.Renderer;
        var scenes = engine.Context.Scenes;

        // The sum is 130: padding, three children and two gaps. Hidden adds neither its 500 nor a
        // third gap.
        Assert.Equal(new ScreenQuad(0, 0, 800, 5 + 30 + 10 + 40 + 10 + 30 + 5), renderer.ScreenRectOf(scenes.FindGameObject("Content")!));
        // The group overrides the children's own width of 50: 800 less 20 on either side leaves
        // 760.
        Assert.Equal(new ScreenQuad(20, 5, 760, 30), renderer.ScreenRectOf(scenes.FindGameObject("A")!));
        // B starts at 5 + 30 + 10 = 45 and gets its PreferredHeight of 40 instead of its own 60,
        // which puts C at 45 + 40 + 10 = 95.
        Assert.Equal(new ScreenQuad(20, 45, 760, 40), renderer.ScreenRectOf(scenes.FindGameObject("B")!));
        Assert.Equal(new ScreenQuad(20, 95, 760, 30), renderer.ScreenRectOf(scenes.FindGameObject("C")!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_horizontal_group_lines_its_children_up_as_a_vertical_one_stacks_them_turned_across_the_diagonal(bool controlChildSize)
    {
        // Both lines are built from the same along and across numbers, so a difference between
        // them can only come from the two groups treating their axes differently.
        var row = LaidOutLine("HorizontalLayoutGroup", controlChildSize, transposed: false);
        var column = LaidOutLine("VerticalLayoutGroup", controlChildSize, transposed: true);

        // Across the row the children fill 200 minus the top and bottom padding, or keep their own height.
        ScreenQuad[] expected =
        [
            new(20, 5, 30, controlChildSize ? 186 : 50),
            new(60, 5, 40, controlChildSize ? 186 : 60),
            new(110, 5, 30, controlChildSize ? 186 : 80),
        ];
        // Along the row, A takes 20 to 50, B 60 to 100 by its preferred 40, and C starts at 110.
        // Hidden and Free leave no gap, and A's off-centre pivot does not shift it.
        Assert.Equal(expected, row.Children);
        // A filled child asks for the height it was given by the pass before.
        var across = controlChildSize ? 200 : 94;
        // Along the line, 20 + 30 + 10 + 40 + 10 + 30 + 7 = 147. Across it, the tallest child
        // gives 80 + 5 + 9 = 94, or a filled one 186 + 14 = 200.
        Assert.Equal(new Vector2(147, across), row.Preferred);
        // Swapping x with y and width with height mirrors the row: A at (20, 5, 30, 50) becomes
        // (5, 20, 50, 30).
        Assert.Equal(expected.Select(q => new ScreenQuad(q.Y, q.X, q.Height, q.Width)), column.Children);
        Assert.Equal(new Vector2(across, 147), column.Preferred);
    }

    /// <summary>
    /// A group of 600 by 200 (or 200 by 600) with uneven padding and spacing, holding a plain child, one sized by
    /// a layout element, an inactive one, one that ignores the layout, and a last plain one.
    /// </summary>
    private static (ScreenQuad[] Children, Vector2 Preferred) LaidOutLine(string group, bool controlChildSize, bool transposed)
    {
        // Writes a JSON size pair with the two axes swapped for a column: 30 along and 50 across
        // is [30, 50] in a row and [50, 30] in a column.
        string Size(int along, int across) => transposed ? $"[{across}, {along}]" : $"[{along}, {across}]";
        // The four paddings all differ, so a group that mixed up two sides would miss the expected
        // numbers.
        var padding = transposed ? """{ "Top": 20, "Bottom": 7, "Left": 5, "Right": 9 }""" : """{ "Left": 20, "Right": 7, "Top": 5, "Bottom": 9 }""";
        var preferred = transposed ? "PreferredHeight" : "PreferredWidth";
        using var engine = Support.TestEngine.WithContent(("scenes/Line.scene.json", $$"""
            { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Line", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": {{Size(600, 200)}} },
                  "components": [ { "type": "{{group}}", "settings": { "Spacing": 10, "ControlChildSize": {{(controlChildSize ? "true" : "false")}}, "Padding": {{padding}} } } ],
                  "children": [
                    { "name": "A", "rect": { "sizeDelta": {{Size(30, 50)}}, "pivot": [0.25, 0.75] } },
                    { "name": "B", "rect": { "sizeDelta": {{Size(50, 60)}} }, "components": [ { "type": "LayoutElement", "settings": { "{{preferred}}": 40 } } ] },
                    { "name": "Hidden", "active": false, "rect": { "sizeDelta": {{Size(500, 500)}} } },
                    { "name": "Free", "rect": { "sizeDelta": {{Size(500, 500)}} }, "components": [ { "type": "LayoutElement", "settings": { "IgnoreLayout": true } } ] },
                    { "name": "C", "rect": { "sizeDelta": {{Size(30, 80)}} } } ] } ] } ] }
            """));
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("Line");
        engine.Host.Step();
        var scenes = engine.Context.Scenes;
        // ToArray reads the rectangles now, while the engine is alive; a lazy query would run only
        // after the using had disposed of it.
        var children = new[] { "A", "B", "C" }.Select(name => engine.Context.Renderer.ScreenRectOf(scenes.FindGameObject(name)!)!.Value).ToArray();
        return (children, scenes.FindGameObject("Line")!.GetComponent<LayoutGroup>()!.PreferredSize);
    }

    [Fact]
    public void a_grid_fills_rows_from_the_top_left()
    {
        // Seven cells would fit into the 800 px width (7 × 100 + 6 × 10 = 760), so the break after
        // the third comes from Columns.
        using var engine = Support.TestEngine.WithContent(("scenes/Grid.scene.json", """
            { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Grid", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "GridLayoutGroup", "settings": { "CellSize": [100, 50], "Spacing": 10, "Columns": 3 } } ],
                  "children": [ { "name": "T" , "rect": {} }, { "name": "T", "rect": {} }, { "name": "T", "rect": {} }, { "name": "T", "rect": {} } ] } ] } ] }
            """));
        engine.Context.Screen.SetSize(800, 600);
        engine.LoadOk("Grid");
        engine.Host.Step();
        var grid = engine.Context.Scenes.FindGameObject("Grid")!.Transform;

        // The children share one name and are fetched by index. Child 2 ends the first row at 2 ×
        // (100 + 10) = 220; child 3 opens the second at 50 + 10 = 60.
        Assert.Equal(new ScreenQuad(220, 0, 100, 50), engine.Context.Renderer.ScreenRectOf(grid.GetChild(2).GameObject));
        Assert.Equal(new ScreenQuad(0, 60, 100, 50), engine.Context.Renderer.ScreenRectOf(grid.GetChild(3).GameObject));
    }
}
