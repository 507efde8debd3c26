namespace Engine.Rendering;

/// <summary>The texture a stream of pictures (video, a camera) is uploaded into, replaced only when the size changes.</summary>
internal static class StreamingTexture
{
    /// <summary>The current texture when it has this size, else a new one; the old one is released.</summary>
    public static Texture Fit(IGraphics graphics, Texture? current, int width, int height)
    {
        if (current is { IsDestroyed: false } && current.Width == width && current.Height == height)
        {
            return current;
        }

        Release(graphics, current);
        return graphics.CreateTexture(width, height);
    }

    public static void Release(IGraphics graphics, Texture? texture)
    {
        if (texture is { IsDestroyed: false })
        {
            graphics.Release(texture);
            texture.IsDestroyed = true;
        }
    }
}
