/*
 * Checks that CanvasHelper anchors rectangles to the screen's safe area and reports turns and
 * resizes through static events. Load sets the screen before the scene is loaded, then tests
 * change the size, step the host and read anchors or the collected reports. The last known screen
 * and the listeners are static, so state passes from one world to another and must be reset around
 * each test. The collection keeps these tests from running in parallel with others.
 */
using System.Numerics;
using App.Tests.Generics;
using Engine.Objects;

namespace App.Tests.Ui;

/// <summary>The record of the last screen is shared by every helper in the process, so these tests run on their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CanvasHelperState
{
    public const string Name = "CanvasHelper process-wide state";
}

[Collection(CanvasHelperState.Name)]
public class CanvasHelperTests : IDisposable
{
    // Two canvases with a helper each: a change of the screen must still be reported once.
    private readonly ContentFolder content = new ContentFolder()
        .Scene("Safe", """
        {
          "objects": [
            {"name": "Canvas", "rect": {}, "components": [
              {"type": "Canvas"},
              {"type": "CanvasHelper", "settings": {"safeAreas": [
                {"ref": "Canvas/A", "component": "RectTransform"},
                null,
                {"ref": "Canvas/B", "component": "RectTransform"}
              ]}}
            ], "children": [
              {"name": "A", "rect": {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [0, 0]}},
              {"name": "B", "rect": {"anchorMin": [0.25, 0.25], "anchorMax": [0.75, 0.75], "sizeDelta": [0, 0]}}
            ]},
            {"name": "Overlay", "rect": {}, "components": [
              {"type": "Canvas", "settings": {"SortingOrder": 1}},
              {"type": "CanvasHelper", "settings": {"safeAreas": [{"ref": "Overlay/Bar", "component": "RectTransform"}]}}
            ], "children": [
              {"name": "Bar", "rect": {"offsetMin": [4, 4], "offsetMax": [-4, -4]}}
            ]}
          ]
        }
        """);

    /// <summary>
    /// Filled by the listeners in the order of the events and never cleared within a test, so later
    /// checks see earlier reports too.
    /// </summary>
    private readonly List<string> reports = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. The reset
    /// comes first, so no screen recorded by an earlier test can count as the previous one.
    /// </summary>
    public CanvasHelperTests()
    {
        CanvasHelper.ResetScreenChangeState();
        CanvasHelper.onOrientationChange.AddListener(() => reports.Add("orientation"));
        CanvasHelper.onResolutionChange.AddListener(() => reports.Add("resolution"));
    }

    public void Dispose()
    {
        CanvasHelper.ResetScreenChangeState();
        content.Dispose();
    }

    /// <summary>
    /// Size and safe area must be set before the scene loads, so that the helpers already find them
    /// when they start.
    /// </summary>
    private TestWorld Load(int width, int height, RectF safeArea)
    {
        var world = new TestWorld(content);
        world.Context.Screen.SetSize(width, height);
        world.Context.Screen.SetSafeArea(safeArea);
        world.Load("Safe");
        return world;
    }

    private static RectTransform Rect(TestWorld world, string path) => world.Context.Scenes.FindGameObject(path)!.RectTransform!;

    /// <summary>
    /// Each anchor is the safe area's edge divided by the screen size. For the first case the top
    /// is 2190 / 2280 = 0.9605263. In the second the left edge is 90 / 2280 = 0.0394737 and the
    /// right edge is (90 + 2100) / 2280 = 0.9605263.
    /// </summary>
    [Theory]
    [InlineData(1080, 2280, 0, 0, 1080, 2190, 0f, 0f, 1f, 0.9605263f)]
    [InlineData(2280, 1080, 90, 0, 2100, 1080, 0.039473683f, 0f, 0.96052635f, 1f)]
    [InlineData(1080, 2280, 0, 80, 1080, 2110, 0f, 0.03508772f, 1f, 0.9605263f)]
    [InlineData(1280, 720, 0, 0, 1280, 720, 0f, 0f, 1f, 1f)]
    public void The_rectangles_up_to_the_first_empty_entry_are_anchored_to_the_safe_area_and_the_rest_are_left_alone(
        int width, int height, float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        var world = Load(width, height, new RectF(x, y, w, h));

        var a = Rect(world, "Canvas/A");
        var b = Rect(world, "Canvas/B");
        Assert.Equal(minX, a.AnchorMin.X, 6);
        Assert.Equal(minY, a.AnchorMin.Y, 6);
        Assert.Equal(maxX, a.AnchorMax.X, 6);
        Assert.Equal(maxY, a.AnchorMax.Y, 6);
        // B comes after the null entry in safeAreas, so it keeps the anchors that the scene gave
        // it.
        Assert.Equal([new Vector2(0.25f), new Vector2(0.75f)], new[] { b.AnchorMin, b.AnchorMax });
    }

    [Fact]
    public void Offsets_stay_so_a_rectangle_with_offsets_keeps_its_margin_inside_the_safe_area()
    {
        var world = Load(1080, 2280, new RectF(0, 0, 1080, 2190));

        var bar = Rect(world, "Overlay/Bar");
        Assert.Equal(new Vector2(0, 0), bar.AnchorMin);
        // Only the anchors move to the safe area. The offsets of 4 units are measured from the
        // anchors, so the margin moves along with them.
        Assert.Equal([new Vector2(4, 4), new Vector2(-4, -4)], new[] { bar.OffsetMin, bar.OffsetMax });
    }

    [Fact]
    public void A_screen_turned_in_the_middle_of_a_run_gets_the_new_safe_area()
    {
        var world = Load(1080, 2280, new RectF(0, 0, 1080, 2190));

        world.Context.Screen.SetSize(2280, 1080);
        world.Context.Screen.SetSafeArea(new RectF(90, 0, 2100, 1080));
        world.Host.Step();

        var a = Rect(world, "Canvas/A");
        // After the turn the cut-out is on the left, so the left anchor moves in by 90 of 2280
        // pixels, while the top is 1080 / 1080 = 1.
        Assert.Equal(90f / 2280f, a.AnchorMin.X);
        Assert.Equal(1f, a.AnchorMax.Y);
    }

    [Fact]
    public void The_first_notification_reports_nothing_a_turn_reports_the_orientation_only_and_a_later_resize_reports_the_resolution()
    {
        var world = Load(1080, 2280, new RectF(0, 0, 1080, 2190));
        world.Host.Step();
        // Nothing was recorded before this load, so there is no earlier screen to compare with and
        // the list is still empty.
        var seen = new List<string> { string.Join(",", reports) };

        world.Context.Screen.SetSize(2280, 1080);
        world.Host.Step();
        seen.Add(string.Join(",", reports));

        // Wider but still landscape, so this counts as a resize and not a turn. Two frames run to
        // show that it is reported once and not again on the next frame.
        world.Context.Screen.SetSize(2400, 1080);
        world.Host.RunFrames(2);
        seen.Add(string.Join(",", reports));

        // Width and height both change here, but going back to portrait adds only an orientation
        // report.
        world.Context.Screen.SetSize(1080, 2400);
        world.Host.Step();
        seen.Add(string.Join(",", reports));

        Assert.Equal(["", "orientation", "orientation,resolution", "orientation,resolution,orientation"], seen);
    }

    [Fact]
    public void The_last_screen_is_recorded_once_for_every_helper_so_a_scene_loaded_later_on_a_turned_screen_reports_the_turn()
    {
        var first = Load(1080, 2280, new RectF(0, 0, 1080, 2280));
        first.Host.Step();

        // A separate engine, but the static record still holds the portrait screen of the first.
        // Its two helpers see a landscape screen, and the turn is reported once between them.
        var second = Load(2280, 1080, new RectF(0, 0, 2280, 1080));
        second.Host.Step();

        Assert.Equal(["orientation"], reports);
    }
}
