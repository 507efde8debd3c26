/*
 * Checks the rectangle a RectTransform works out from its anchors, pivot, position and size, both
 * under a parent with a rectangle and under a plain transform. The 800 by 600 parent spans -400 to
 * 400 and -300 to 300, so expected corners are measured from its centre.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Objects;

public class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot lands on the anchor point plus
    /// anchoredPosition. First row: 800 - 40 = 760 and 600 - 60 = 540; the pivot is at (-10, -10),
    /// so the corner is -10 - 380 = -390 and -10 - 270 = -280. Third row: the anchor is the top
    /// left corner (-400, 300), the pivot moves to (-395, 295), and the bottom edge lies 100 lower
    /// at 195.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => rect in parent (x, y, w, h)
        { [0, 0], [1, 1], [0.5f, 0.5f], [-10, -10], [-40, -60], [-390, -280, 760, 540] },
        { [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [10, 0], [100, 50], [10, 0, 100, 50] },
        { [0, 1], [0, 1], [0, 1], [5, -5], [200, 100], [-395, 195, 200, 100] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 0], [0, 80], [-400, -300, 800, 80] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void the_rectangle_follows_from_anchors_pivot_position_and_size_in_the_parent(
        float[] anchorMin, float[] anchorMax, float[] pivot, float[] position, float[] size, float[] expected)
    {
        using var engine = TestEngine.WithScene();
        var parent = engine.Context.CreateGameObject("Parent", rectTransform: true).RectTransform!;
        parent.SizeDelta = new Vector2(800, 600);
        var child = engine.Context.CreateGameObject("Child", parent, rectTransform: true).RectTransform!;
        child.AnchorMin = new Vector2(anchorMin[0], anchorMin[1]);
        child.AnchorMax = new Vector2(anchorMax[0], anchorMax[1]);
        child.Pivot = new Vector2(pivot[0], pivot[1]);
        child.AnchoredPosition = new Vector2(position[0], position[1]);
        child.SizeDelta = new Vector2(size[0], size[1]);

        Assert.Equal(new RectF(expected[0], expected[1], expected[2], expected[3]), child.RectInParent);
    }

    [Fact]
    public void offsets_are_the_corners_relative_to_their_anchors_and_setting_one_keeps_the_other()
    {
        using var engine = TestEngine.WithScene();
        var parent = engine.Context.CreateGameObject("Parent", rectTransform: true).RectTransform!;
        parent.SizeDelta = new Vector2(800, 600);
        var child = engine.Context.CreateGameObject("Child", parent, rectTransform: true).RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;

        child.OffsetMin = new Vector2(10, 20);
        // Moves the upper corner only. The corners end at (-390, -280) and (370, 260), which gives
        // the size 760 by 540.
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal(new RectF(-390, -280, 760, 540), child.RectInParent);
    }

    [Fact]
    public void a_rectangle_under_a_plain_transform_is_as_large_as_its_size_delta()
    {
        using var engine = TestEngine.WithScene();
        var root = engine.Create("Root");
        var rect = engine.Context.CreateGameObject("Rect", root.Transform, rectTransform: true).RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(300, 200);

        // With no parent rectangle to span, the stretched anchors add nothing to the size. The
        // centred pivot puts the corner at minus half of it.
        Assert.Equal(new RectF(-150, -100, 300, 200), rect.Rect);
    }
}
