using System.Numerics;
using Engine.Objects;
using Engine.Registry;

namespace Engine.Rendering;

/// <summary>A simple 3D shape with a colour or a texture, sized by its transform's scale.</summary>
[ContentType]
public sealed class ShapeRenderer : Behaviour
{
    public ShapeKind Shape = ShapeKind.Quad;

    public Color Color = Color.White;

    public Texture? Texture;

    /// <summary>False for a screen that shows a picture (a video's): nothing is drawn until it has one.</summary>
    public bool DrawWithoutTexture = true;

    internal void Draw(IGraphics graphics)
    {
        if (!DrawWithoutTexture && (Texture is null || Texture.IsDestroyed))
        {
            return;
        }

        var model = Transform.LocalToWorldMatrix;
        switch (Shape)
        {
            case ShapeKind.Cube:
                graphics.DrawCube(model, Color);
                break;
            case ShapeKind.Plane:
                graphics.DrawQuad(Matrix4x4.CreateRotationX(-MathF.PI / 2f) * model, Color, Texture);
                break;
            default:
                graphics.DrawQuad(model, Color, Texture);
                break;
        }
    }

    protected override void OnEnable() => Context.Renderer.Register(this);

    protected override void OnDisable() => Context.Renderer.Unregister(this);
}
