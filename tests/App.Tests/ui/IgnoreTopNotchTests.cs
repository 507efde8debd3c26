/*
 * Checks how IgnoreTopNotch shifts a header according to the screen's safe area. Load writes a
 * one-header scene, sets the screen and then loads the scene, and the tests read the result from
 * the header's offsets and from the "Safe area" log message. A second test changes the screen
 * after loading and expects neither to change again.
 */
using System.Numerics;
using App.Tests.Generics;
using Engine.Objects;

namespace App.Tests.Ui;

public class IgnoreTopNotchTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Size and safe area are set before the scene loads, because the component adjusts once and
    /// later changes do not reach it.
    /// </summary>
    private TestWorld Load(RectF safeArea, bool changeHeight)
    {
        content.Scene("Header", $$"""
        {
          "objects": [
            {"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}], "children": [
              {"name": "Header", "rect": {"anchorMin": [0, 1], "anchorMax": [1, 1], "anchoredPosition": [10, -50], "sizeDelta": [-40, 100]},
               "components": [{"type": "IgnoreTopNotch", "settings": {"changeHeight": {{(changeHeight ? "true" : "false")}} } }]}
            ]}
          ]
        }
        """);
        var world = new TestWorld(content);
        world.Context.Screen.SetSize(1080, 2280);
        world.Context.Screen.SetSafeArea(safeArea);
        world.Load("Header");
        return world;
    }

    /// <summary>
    /// A nonzero x or y of the safe area triggers the move; a reduced height alone, as in the first
    /// two rows, does not. With changeHeight the top rises 30 and the bottom drops 70, so the
    /// header grows from 100 to 200 high.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2190, false, "False", 0f, 0f)]
    [InlineData(0, 0, 2190, true, "False", 0f, 0f)]
    [InlineData(0, 80, 2110, false, "True", 30f, 30f)]
    [InlineData(0, 80, 2110, true, "True", -70f, 30f)]
    [InlineData(40, 0, 2280, true, "True", -70f, 30f)]
    public void Only_a_safe_area_that_starts_away_from_the_corner_moves_the_element_up_and_makes_it_taller_when_asked(
        float x, float y, float height, bool changeHeight, string logged, float bottomMoved, float topMoved)
    {
        var world = Load(new RectF(x, y, 1080 - x, height), changeHeight);

        var header = world.Context.Scenes.FindGameObject("Canvas/Header")!.RectTransform!;
        Assert.Equal(["Safe area: " + logged], world.Log.Messages.Where(m => m.StartsWith("Safe area", StringComparison.Ordinal)));
        // The untouched offsets follow from position (10, -50), size delta (-40, 100) and a
        // centred pivot: x is 10 + 20 = 30 and 10 - 20 = -10, y is -50 - 50 = -100 and -50 + 50 =
        // 0.
        Assert.Equal(new Vector2(30, -100 + bottomMoved), header.OffsetMin);
        Assert.Equal(new Vector2(-10, 0 + topMoved), header.OffsetMax);
    }

    [Fact]
    public void The_adjustment_is_made_once_and_not_again_when_the_screen_turns()
    {
        var world = Load(new RectF(0, 80, 1080, 2110), changeHeight: true);
        var header = world.Context.Scenes.FindGameObject("Canvas/Header")!.RectTransform!;
        var before = (header.OffsetMin, header.OffsetMax);

        world.Context.Screen.SetSize(2280, 1080);
        world.Context.Screen.SetSafeArea(new RectF(80, 0, 2120, 1080));
        world.Host.RunFrames(3);

        Assert.Equal(before, (header.OffsetMin, header.OffsetMax));
        Assert.Single(world.Log.Messages, m => m.StartsWith("Safe area", StringComparison.Ordinal));
    }
}
