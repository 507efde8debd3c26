namespace Engine.Rendering;

/// <summary>A texture a camera can render into.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, object? handle)
        : base(width, height, handle)
    {
    }
}
