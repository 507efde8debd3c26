using System.Numerics;
using Engine.Objects;
using Engine.Registry;

namespace Engine.Rendering;

/// <summary>
/// Renders the 3D objects and world-space canvases, then the screen-space-camera canvases that name it,
/// onto the screen or into <see cref="TargetTexture"/>. It looks along its local +z with +y up.
/// </summary>
[ContentType]
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public Color ClearColor = new(0.1f, 0.1f, 0.12f);

    /// <summary>Lower depths render first.</summary>
    public float Depth;

    /// <summary>Renders into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>A picture drawn behind everything, covering the surface (the AR camera's feed); not saved with scenes.</summary>
    public Texture? BackgroundTexture { get; set; }

    public CameraView View
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            return new CameraView(
                position,
                position + Vector3.Transform(Vector3.UnitZ, rotation),
                Vector3.Transform(Vector3.UnitY, rotation),
                FieldOfView);
        }
    }

    /// <summary>The ray from the camera through a screen point (pixels, y down) of a surface of this size.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 point, int width, int height)
    {
        var rotation = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Cross(up, forward);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = (2f * point.X / Math.Max(1, width) - 1f) * tan * width / Math.Max(1, height);
        var y = (1f - 2f * point.Y / Math.Max(1, height)) * tan;
        return (Transform.Position, Vector3.Normalize(forward + right * x + up * y));
    }

    /// <summary>Where a world point appears on a surface of this size (pixels, y down); null when it is behind the camera.</summary>
    public Vector2? WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var rotation = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Cross(up, forward);
        var offset = world - Transform.Position;
        var depth = Vector3.Dot(offset, forward);
        if (depth <= 1e-6f)
        {
            return null;
        }

        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = width / (float)Math.Max(1, height);
        var x = Vector3.Dot(offset, right) / depth / (tan * aspect);
        var y = Vector3.Dot(offset, up) / depth / tan;
        return new Vector2((x + 1f) / 2f * width, (1f - y) / 2f * height);
    }

    /// <summary>Renders one frame now, outside the frame loop's own rendering (transitions snapshot a scene this way).</summary>
    public void Render() => Context.Renderer.RenderCamera(this);

    protected override void OnEnable() => Context.Renderer.Register(this);

    protected override void OnDisable() => Context.Renderer.Unregister(this);
}
