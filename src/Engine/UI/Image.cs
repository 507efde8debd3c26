using Engine.Registry;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) filling its rectangle, optionally only in part.</summary>
[ContentType]
public sealed class Image : Graphic
{
    public Texture? Sprite;

    public ImageFill Fill = ImageFill.Simple;

    /// <summary>From 0 to 1: how much of the rectangle a horizontal or vertical fill covers.</summary>
    public float FillAmount = 1f;

    /// <summary>Keeps the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect;

    internal override void Draw(UiDrawContext context)
    {
        var quad = context.ToScreen(Rect);
        var uv = new ScreenQuad(0, 0, 1, 1);
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        switch (Fill)
        {
            case ImageFill.Horizontal:
                quad = quad with { Width = quad.Width * amount };
                uv = uv with { Width = amount };
                break;
            case ImageFill.Vertical:
                quad = new ScreenQuad(quad.X, quad.Y + quad.Height * (1 - amount), quad.Width, quad.Height * amount);
                uv = new ScreenQuad(0, 1 - amount, 1, amount);
                break;
        }

        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 } && quad.Height > 0)
        {
            quad = UiDrawContext.FitInside(quad, Sprite.Aspect);
        }

        if (context.IsClippedAway(quad))
        {
            return;
        }

        var color = context.Apply(Color * Tint);
        if (Sprite is null)
        {
            context.Graphics.DrawRectangle(quad, color);
        }
        else
        {
            context.Graphics.DrawTexture(Sprite, quad, uv, color);
        }
    }
}
