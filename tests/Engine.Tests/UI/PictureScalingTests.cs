/*
 * Checks how a raw image fits its picture into a box: which rectangle it fills and which part of
 * the texture, in fractions of 0 to 1, it shows. Place is called directly on a component made in
 * code, so no scene is loaded and no frame is stepped.
 */
using Engine.Rendering;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.UI;

public class PictureScalingTests
{
    /// <summary>A 64 × 40 picture in rectangles of other shapes: where it lands and which part of it shows.</summary>
    [Theory]
    [InlineData(PictureScaling.Stretch, 100, 200, 0, 0, 100, 200, 0, 0, 1, 1)]
    [InlineData(PictureScaling.Fit, 100, 200, 0, 68.75, 100, 62.5, 0, 0, 1, 1)]
    [InlineData(PictureScaling.Fit, 400, 100, 120, 0, 160, 100, 0, 0, 1, 1)]
    [InlineData(PictureScaling.Crop, 100, 200, 0, 0, 100, 200, 0.34375, 0, 0.3125, 1)]
    [InlineData(PictureScaling.Crop, 400, 100, 0, 0, 400, 100, 0, 0.3, 1, 0.4)]
    [InlineData(PictureScaling.Crop, 64, 40, 0, 0, 64, 40, 0, 0, 1, 1)]
    public void a_raw_image_places_its_picture_by_its_scaling(PictureScaling scaling, float width, float height,
        float x, float y, float drawnWidth, float drawnHeight, float u, float v, float uvWidth, float uvHeight)
    {
        var engine = TestEngine.WithContent();
        var image = new Engine.Objects.GameObject(engine.Context, "Picture", rectTransform: true).AddComponent<RawImage>();
        image.Texture = new Texture(64, 40, null);
        image.Scaling = scaling;

        // Fit uses the smaller ratio: for 100 × 200 that is 100 / 64 = 1.5625, giving a height of
        // 62.5 centred at 68.75. Crop uses the larger: 200 / 40 = 5 makes the picture 320 wide, of
        // which 100 / 320 = 0.3125 shows, starting at 0.34375.
        var (quad, uv) = image.Place(new ScreenQuad(0, 0, width, height));

        Assert.Equal(new ScreenQuad(x, y, drawnWidth, drawnHeight), quad with { X = Round(quad.X), Y = Round(quad.Y), Width = Round(quad.Width), Height = Round(quad.Height) });
        Assert.Equal(new ScreenQuad(u, v, uvWidth, uvHeight), uv with { X = Round(uv.X), Y = Round(uv.Y), Width = Round(uv.Width), Height = Round(uv.Height) });
    }

    [Fact]
    public void cropping_keeps_within_a_uv_rectangle_that_already_cuts_the_texture()
    {
        var engine = TestEngine.WithContent();
        var image = new Engine.Objects.GameObject(engine.Context, "Picture", rectTransform: true).AddComponent<RawImage>();
        image.Texture = new Texture(200, 100, null);
        // The whole texture has the box's 2:1 shape and would need no cropping, so the expected
        // band only appears if the right half is measured by itself.
        image.UvRect = new ScreenQuad(0.5f, 0f, 0.5f, 1f);
        image.Scaling = PictureScaling.Crop;

        // The part shown is 100 × 100: a 200-wide, 100-high box shows its middle half-height band.
        var (_, uv) = image.Place(new ScreenQuad(0, 0, 200, 100));

        Assert.Equal(new ScreenQuad(0.5f, 0.25f, 0.5f, 0.5f), uv);
    }

    /// <summary>
    /// Quads are compared without a tolerance, so float noise is rounded away first.
    /// </summary>
    private static float Round(float value) => MathF.Round(value, 5);
}
