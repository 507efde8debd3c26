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

    /// <summary>Whether the picture keeps its shape in a rectangle of another one.</summary>
    public PictureScaling Scaling = PictureScaling.Stretch;

    internal override void Draw(UiDrawContext context)
    {
        if (Texture is null || Texture.IsDestroyed)
        {
            return;
        }

        var (quad, uv) = Place(context.ToScreen(Rect));
        if (!context.IsClippedAway(quad))
        {
            context.Graphics.DrawTexture(Texture, quad, uv, context.Apply(Color * Tint));
        }
    }

    /// <summary>Where the picture lands in a rectangle on the screen, and which part of the texture shows there.</summary>
    internal (ScreenQuad Quad, ScreenQuad Uv) Place(ScreenQuad rect)
    {
        if (Scaling == PictureScaling.Stretch || Texture is not { Width: > 0, Height: > 0 } texture || rect.Width <= 0 || rect.Height <= 0)
        {
            return (rect, UvRect);
        }

        // The shape of the part shown, not of the whole texture: a UV rectangle may already cut it.
        var shown = texture.Aspect * Math.Abs(UvRect.Width) / Math.Max(1e-6f, Math.Abs(UvRect.Height));
        if (Scaling == PictureScaling.Fit)
        {
            return (UiDrawContext.FitInside(rect, shown), UvRect);
        }

        var target = rect.Width / rect.Height;
        var uv = UvRect;
        if (shown > target)
        {
            var keep = target / shown;
            uv = uv with { X = uv.X + uv.Width * (1f - keep) / 2f, Width = uv.Width * keep };
        }
        else
        {
            var keep = shown / target;
            uv = uv with { Y = uv.Y + uv.Height * (1f - keep) / 2f, Height = uv.Height * keep };
        }

        return (rect, uv);
    }
}
