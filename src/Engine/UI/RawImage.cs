using Engine.Registry;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A texture drawn as it is (video frames, render targets, downloaded pictures).</summary>
[ContentType]
public sealed class RawImage : Graphic
{
    public Texture? Texture;

    /// <summary>The part of the texture shown, from 0 to 1 with v down.</summary>
    public ScreenQuad UvRect = new(0, 0, 1, 1);

    internal override void Draw(UiDrawContext context)
    {
        if (Texture is null || Texture.IsDestroyed)
        {
            return;
        }

        var quad = context.ToScreen(Rect);
        if (!context.IsClippedAway(quad))
        {
            context.Graphics.DrawTexture(Texture, quad, UvRect, context.Apply(Color * Tint));
        }
    }
}
