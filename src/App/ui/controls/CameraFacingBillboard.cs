using System.Numerics;
using Engine.Objects;
using Engine.Registry;
using Engine.Rendering;
using Engine.UI;

/// <summary>Turns a world-space canvas to face the visible screen's camera, after everything else has moved this frame.</summary>
[ContentType]
public class CameraFacingBillboard : Behaviour
{
    /// <summary>The tag of the camera that shows the visible screen.</summary>
    public const string CameraTag = "TransitionCamera";

    public Camera? m_Camera;

    public Canvas? m_Canvas;

    private bool m_Reported;

    /// <summary>The rotation that turns local +z along <paramref name="forward"/>, keeping local +y as close to world up as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);

        // Looking straight up or down leaves world up no use as a reference; world forward takes its place.
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var trueUp = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    protected override void OnEnable()
    {
        m_Reported = false;
        m_Camera = Scenes.FindWithTag(CameraTag)?.GetComponent<Camera>();
        m_Canvas = GetComponent<Canvas>();
        if (m_Canvas is not null)
        {
            m_Canvas.WorldCamera = m_Camera;
        }
    }

    protected override void LateUpdate()
    {
        if (m_Camera is null)
        {
            if (!m_Reported)
            {
                m_Reported = true;
                Log.Error($"CameraFacingBillboard on \"{Name}\" found no camera tagged \"{CameraTag}\" when it was enabled, so it does not turn.");
            }

            return;
        }

        var direction = Transform.Position - m_Camera.Transform.Position;
        if (direction.LengthSquared() > 0f)
        {
            Transform.Rotation = LookRotation(direction);
        }
    }
}
