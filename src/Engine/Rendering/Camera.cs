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

    /// <summary>Renders one frame now, outside the frame loop's own rendering (transitions snapshot a scene this way).</summary>
    public void Render() => Context.Renderer.RenderCamera(this);

    protected override void OnEnable() => Context.Renderer.Register(this);

    protected override void OnDisable() => Context.Renderer.Unregister(this);
}
